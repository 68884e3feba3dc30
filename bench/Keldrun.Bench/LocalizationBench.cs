using System.Diagnostics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Game;
using Keldrun.Game.Localization;
using Keldrun.Game.Platform;
using Keldrun.Game.Scenes;
using Keldrun.Game.State;
using Keldrun.Services.Rtl;

namespace Keldrun.Bench;

/// <summary>
/// A change of language in the level scene: the chosen file read and parsed (and, for Arabic,
/// every text shaped), then every translatable label of the scene, hidden ones included,
/// translated again. The level is the scene with the most labels the game has.
/// </summary>
public static class LocalizationBench
{
    private const int Rounds = 15;

    public static void Run(BenchReport report)
    {
        var host = new HeadlessHost(new WorldOptions { Seed = 3 });
        GameSetup.Register(host.World, new GameContext(new GameLaunchOptions(StartScene: SceneRegistry.Level),
            new GamePlatform { RtlShaper = new RtlTextShaper() }));
        host.LoadFirstScene(SceneRegistry.Level);
        host.Steps(5);
        var manager = Language_Changer_Manager.Instance(host.World);
        int languages = LanguageCatalog.FileNames.Count - 1;

        var ltr = new List<double>();
        var rtl = new List<double>();
        var sw = new Stopwatch();
        for (int round = 0; round < Rounds + 1; round++)
        {
            for (int language = 1; language <= languages; language++)
            {
                host.World.Prefs.SetInt(PrefKeys.LanguageSelected, language);
                sw.Restart();
                manager.language_has_been_changed();
                sw.Stop();
                if (round == 0) continue; // the first round pays for the JIT
                (language == LanguageCatalog.RightToLeft ? rtl : ltr).Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        if (manager.LoadedLanguage != languages) throw new InvalidOperationException("the last language did not load");

        report.Add("language switch in the level, left-to-right language (median)", BenchReport.Median(ltr), "ms", "< 5 ms");
        report.Add("language switch in the level, left-to-right language (max)", ltr.Max(), "ms", "");
        report.Add("language switch in the level, Arabic with shaping (median)", BenchReport.Median(rtl), "ms", "< 5 ms");
        report.Add("language switch in the level, Arabic with shaping (max)", rtl.Max(), "ms", "");
        report.Add("labels re-translated per switch", manager.Labels.Count, "count", "");

        // a lookup is what a label pays when it is shown: a dictionary read, nothing allocated
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10000; i++) manager.GetText("VICTORY");
        report.Add("GetText, managed bytes per lookup", (GC.GetAllocatedBytesForCurrentThread() - before) / 10000.0, "B", "0");
    }
}
