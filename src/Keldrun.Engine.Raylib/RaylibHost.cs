using System.Diagnostics;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.Logging;
using Keldrun.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Keldrun.Engine.Raylib;

/// <summary>
/// Runs a world in a desktop window. Each frame: read the window's input into the world,
/// step the world by the frame's time (at most <see cref="MaxFrameStep"/>), then draw the 3D
/// picture and the UI. Only this project talks to raylib.
/// </summary>
public sealed unsafe class RaylibHost : IDisposable
{
    /// <summary>A longer frame (a stall, a breakpoint) is stepped as this much, so the game does not leap.</summary>
    public const float MaxFrameStep = 0.1f;

    private readonly RaylibHostOptions _options;
    private readonly RaylibInput _input = new();
    private readonly GpuMeshCache _meshes = new();
    private readonly GpuTextureCache _textures = new();
    private readonly FontAtlas _font;
    private readonly SceneRenderer _scene;
    private readonly UIRenderer _ui;
    private readonly ITextMeasurer _previousMeasurer;
    private bool _disposed;

    public World World { get; }
    public Logger Log => World.Log;
    public int FrameCount { get; private set; }
    /// <summary>Where the UI font came from (a TTF path, or raylib's default font).</summary>
    public string FontSource => _font.Source;
    /// <summary>Mesh renderers drawn and culled in the last frame.</summary>
    public int DrawnRenderers => _scene.DrawnLastFrame;
    public int CulledRenderers => _scene.CulledLastFrame;
    /// <summary>Managed bytes the last frame's drawing allocated (meant to stay 0).</summary>
    public long LastDrawAllocatedBytes { get; private set; }

    /// <summary>Opens the window (resizable, 1280x720 by default) and loads the font and shader.</summary>
    public RaylibHost(World world, RaylibHostOptions? options = null)
    {
        World = world;
        _options = options ?? new RaylibHostOptions();
        RaylibLog.Attach(world.Log);

        var flags = (ConfigFlags)0;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (_options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!RL.IsWindowReady())
        {
            RaylibLog.Detach(world.Log);
            throw new InvalidOperationException("The window could not be opened (is DISPLAY set to a running X server?)");
        }
        // Escape belongs to the game (pause), not to raylib's quit key
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(_options.TargetFps);
        RL.SetWindowMinSize(320, 180);
        World.Screen.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());

        _font = FontAtlas.Load(world.Log);
        _scene = new SceneRenderer(world.Log, _meshes);
        _ui = new UIRenderer(_font, _textures);
        _previousMeasurer = world.UI.TextMeasurer;
        world.UI.TextMeasurer = new RaylibTextMeasurer(_font);
        world.Log.Info($"Window open: {RL.GetScreenWidth()}x{RL.GetScreenHeight()}, MSAA {(_options.Msaa ? "4x" : "off")}, vsync {(_options.VSync ? "on" : "off")}");
    }

    /// <summary>Opens the sound device for a world about to be made; a silent device when there is none.</summary>
    public static IAudioDevice OpenAudio(Logger log) => RaylibAudioDevice.Open(log);

    /// <summary>Builds and activates the first scene straight away, as a build starts on its first scene.</summary>
    public void LoadFirstScene(string name) => World.Scenes.LoadImmediately(name);

    /// <summary>True once the window was asked to close or the game quit.</summary>
    public bool ShouldStop => World.App.QuitRequested || RL.WindowShouldClose();

    /// <summary>
    /// Runs frames until the game quits, the window closes or <paramref name="maxFrames"/> have
    /// run (0 = no limit). The last frame drawn is saved to <paramref name="screenshotPath"/>.
    /// Returns the number of frames run.
    /// </summary>
    public int Run(int maxFrames = 0, string? screenshotPath = null)
    {
        int frames = 0;
        while (true)
        {
            bool lastByCount = maxFrames > 0 && frames == maxFrames - 1;
            bool stopped = RunFrame(lastByCount ? screenshotPath : null, screenshotPath);
            frames++;
            if (lastByCount || stopped) break;
        }
        return frames;
    }

    /// <summary>
    /// One frame: input, world step, draw. Returns true when it was the last one (the game quit
    /// or the window closed), in which case it was saved to <paramref name="screenshotIfLast"/>.
    /// </summary>
    public bool RunFrame(string? screenshotPath = null, string? screenshotIfLast = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (RL.IsWindowResized() || RL.GetScreenWidth() != World.Screen.Width || RL.GetScreenHeight() != World.Screen.Height)
            World.Screen.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());

        _input.Read(World.Input);
        float dt = _options.FixedStep ?? RL.GetFrameTime();
        if (!(dt > 0f)) dt = 1f / 60f;
        World.Step(MathF.Min(dt, MaxFrameStep));
        _input.ApplyCapture(World.Input);

        bool last = ShouldStop;
        Draw(last ? screenshotIfLast ?? screenshotPath : screenshotPath);
        FrameCount++;
        return last;
    }

    private void Draw(string? screenshotPath)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        RL.BeginDrawing();
        var sky = World.Rendering.Settings.SkyColor;
        RL.ClearBackground(new Color(sky.R, sky.G, sky.B, (byte)255));
        _scene.Draw(World);
        _ui.Draw(World);
        long after = GC.GetAllocatedBytesForCurrentThread();
        if (screenshotPath != null) SaveScreenshot(screenshotPath);
        RL.EndDrawing();
        _meshes.EndFrame();
        _textures.EndFrame();
        LastDrawAllocatedBytes = after - before;
    }

    /// <summary>Saves what has been drawn so far this frame (PNG), before the buffers swap.</summary>
    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(image, full);
            RL.UnloadImage(image);
            if (ok) Log.Info($"Screenshot saved to {full}");
            else Log.Error($"Screenshot could not be written to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Screenshot could not be written to '{path}': {e.Message}");
        }
    }

    /// <summary>Times frames (input, step, draw, swap) in milliseconds; for the render benchmark.</summary>
    public List<double> TimeFrames(int warmup, int frames)
    {
        for (int i = 0; i < warmup; i++) RunFrame();
        var times = new List<double>(frames);
        long prev = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            RunFrame();
            long now = Stopwatch.GetTimestamp();
            times.Add(Stopwatch.GetElapsedTime(prev, now).TotalMilliseconds);
            prev = now;
        }
        return times;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (World.Input.PointerCaptured) RL.EnableCursor();
        World.UI.TextMeasurer = _previousMeasurer;
        _meshes.Dispose();
        _textures.Dispose();
        _scene.Dispose();
        _font.Dispose();
        RL.CloseWindow();
        RaylibLog.Detach(World.Log);
    }
}
