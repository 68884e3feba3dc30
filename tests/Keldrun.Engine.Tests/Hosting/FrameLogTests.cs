using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Logging;

namespace Keldrun.Engine.Tests.Hosting;

public sealed class FrameLogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "keldrun-framelog-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Notes what frame it is on the frames a test names, twenty at once on frame 5.</summary>
    private sealed class Noter : Component
    {
        protected internal override void Update()
        {
            int f = World.Time.FrameCount;
            if (f == 3) World.Notes.Note("explosion");
            if (f == 5)
                for (int i = 0; i < FrameNotes.MaxPerFrame + 4; i++) World.Notes.Note("shot");
        }
    }

    [Fact]
    public void Each_frame_is_a_line_with_its_notes_and_notes_do_not_carry_over()
    {
        var path = Path.Combine(_dir, "sub", "frames.log");
        var host = new HeadlessHost(new WorldOptions { Log = new Logger() });
        host.World.Scenes.Register("test", s => s.CreateObject("noter").AddComponent<Noter>());
        host.World.Scenes.Register("next", _ => { });
        using (var log = FrameLog.Create(path))
        {
            host.FrameLog = log;
            host.LoadFirstScene("test");
            host.Steps(6);
            host.World.Scenes.LoadScene("next");
            host.Steps(2);
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(FrameLog.Header, lines[0]);
        Assert.Equal(9, lines.Length);
        // the first scene was built before any frame: its note rides on frame 0
        Assert.EndsWith(" scene 'test' activated", lines[1]);
        Assert.EndsWith(" explosion", lines[3]); // the third step is frame 2
        Assert.EndsWith($" {string.Join("; ", Enumerable.Repeat("shot", FrameNotes.MaxPerFrame))}; +4 more", lines[5]);
        Assert.Equal(6, lines[4].Split(' ').Length); // nothing noted: the figures only
        Assert.EndsWith(" scene 'next' activated", lines[7]);
        Assert.Equal(6, lines[8].Split(' ').Length);
    }
}
