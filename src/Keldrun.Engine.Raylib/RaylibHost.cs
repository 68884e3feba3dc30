using System.Diagnostics;
using Keldrun.Engine.Audio;
using Keldrun.Engine.Core;
using Keldrun.Engine.Hosting;
using Keldrun.Engine.Logging;
using Keldrun.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Keldrun.Engine.Raylib;

/// <summary>
/// Runs a world in a desktop window. Each frame: read the window's input into the world, run
/// the fixed 1/60 s steps that real time asks for (<see cref="FixedStepClock"/>, with its
/// backlog cap), then draw the 3D picture and the UI once. Only this project talks to raylib.
/// </summary>
public sealed unsafe class RaylibHost : GameHost
{
    private readonly RaylibHostOptions _options;
    private readonly FixedStepClock _clock = new();
    private readonly double _framePeriod;
    private long _nextFrameAt;
    private readonly RaylibInput _input = new();
    private readonly GpuMeshCache _meshes = new();
    private readonly GpuTextureCache _textures = new();
    private readonly FontAtlas _font;
    private readonly SceneRenderer _scene;
    private readonly UIRenderer _ui;
    private readonly ITextMeasurer _previousMeasurer;
    private bool _disposed;
    private readonly float _renderScale;
    private RenderTexture2D _target;
    private bool _targetFailed;

    public Logger Log => World.Log;
    /// <summary>Where the UI font came from (a TTF path, or raylib's default font).</summary>
    public string FontSource => _font.Source;
    /// <summary>Mesh renderers drawn and culled in the last frame.</summary>
    public int DrawnRenderers => _scene.DrawnLastFrame;
    public int CulledRenderers => _scene.CulledLastFrame;
    internal SceneRenderer SceneRenderer => _scene;
    internal UIRenderer UIRenderer => _ui;
    /// <summary>Draw calls the 3D picture took in the last frame.</summary>
    public int MeshDrawCalls => _scene.DrawCallsLastFrame;
    /// <summary>Draw batches the interface took in the last frame.</summary>
    public int InterfaceBatches => _ui.BatchesLastFrame;
    /// <summary>Managed bytes the last frame's drawing allocated (meant to stay 0).</summary>
    public long LastDrawAllocatedBytes { get; private set; }

    /// <summary>
    /// Loads the font and shader into the window <see cref="OpenWindow"/> opened, or opens the
    /// window first (resizable, 1280x720 by default).
    /// </summary>
    public RaylibHost(World world, RaylibHostOptions? options = null) : base(world)
    {
        _options = options ?? new RaylibHostOptions();
        if (!RL.IsWindowReady()) OpenWindow(_options, world.Log);
        RaylibLog.Attach(world.Log);
        _framePeriod = _options.TargetFps > 0 ? 1.0 / _options.TargetFps : 0;
        _renderScale = float.IsFinite(_options.RenderScale) ? Math.Clamp(_options.RenderScale, 0.5f, 1f) : 1f;
        World.Screen.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());

        _font = _options.Font != null ? _options.Font.Finish(world.Log) : FontAtlas.Load(world.Log);
        _scene = new SceneRenderer(world.Log, _meshes) { NoInstancing = !_options.Instancing };
        _ui = new UIRenderer(_font, _textures, world.Log);
        _previousMeasurer = world.UI.TextMeasurer;
        world.UI.TextMeasurer = new RaylibTextMeasurer(_font);
        world.Log.Info($"Window open: {RL.GetScreenWidth()}x{RL.GetScreenHeight()}, MSAA {(_options.Msaa ? "4x" : "off")}, vsync {(_options.VSync ? "on" : "off")}, 3D drawn at {_renderScale:0.##} of its size");
    }

    /// <summary>
    /// Opens the window before its world exists, so the app can set the world up on another
    /// thread meanwhile (opening a window and its GL context is most of a start-up's wait). The
    /// host made next takes it over; <see cref="CloseWindow"/> closes it when none will be.
    /// </summary>
    public static void OpenWindow(RaylibHostOptions options, Logger log)
    {
        RaylibLog.Attach(log);
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            RaylibLog.Detach(log);
            throw new InvalidOperationException("The window could not be opened (is DISPLAY set to a running X server?)");
        }
        int rasteriser = RasteriserThreads.Running();
        if (rasteriser > 0) log.Info($"Software rasteriser draws with {rasteriser} threads");
        // Escape belongs to the game (pause), not to raylib's quit key
        RL.SetExitKey(KeyboardKey.Null);
        // the host paces frames itself, polling input while it waits (see WaitForNextFrame)
        RL.SetTargetFPS(0);
        RL.SetWindowMinSize(320, 180);
    }

    /// <summary>Closes a window <see cref="OpenWindow"/> opened when no host will take it (the start was refused).</summary>
    public static void CloseWindow()
    {
        if (RL.IsWindowReady()) RL.CloseWindow();
    }

    /// <summary>Opens the sound device for a world about to be made; a silent device when there is none.</summary>
    public static IAudioDevice OpenAudio(Logger log) => RaylibAudioDevice.Open(log);

    protected override bool CloseRequested => RL.WindowShouldClose();

    protected override void BeginFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (RL.IsWindowResized() || RL.GetScreenWidth() != World.Screen.Width || RL.GetScreenHeight() != World.Screen.Height)
            World.Screen.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());
        _input.Read(World.Input);
    }

    protected override int StepsDue()
    {
        double seconds = MeasureFrameSeconds();
        return _options.LockStep ? 1 : _clock.Advance(seconds);
    }

    protected override void AfterSteps() => _input.ApplyCapture(World.Input, World.Log);

    protected override void Draw(string? screenshotPath)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        RL.BeginDrawing();
        var sky = World.Rendering.Settings.SkyColor;
        var skyColor = new Color(sky.R, sky.G, sky.B, (byte)255);
        if (World.UI.ScreenCovered)
        {
            // an opaque full-screen canvas hides the whole 3D view: only the interface is drawn
            GlDepth.ClearAll(skyColor);
            _scene.SkipFrame();
        }
        else if (_renderScale < 1f && !_targetFailed && EnsureTarget())
        {
            RL.BeginTextureMode(_target);
            GlDepth.ClearAll(skyColor);
            _scene.Draw(World);
            RL.EndTextureMode();
            // a render texture is stored bottom-up: the source rectangle's negative height flips it
            var tex = _target.Texture;
            RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
                new Rectangle(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight()), System.Numerics.Vector2.Zero, 0f, Color.White);
        }
        else
        {
            GlDepth.ClearAll(skyColor);
            _scene.Draw(World);
        }
        _ui.Draw(World);
        long after = GC.GetAllocatedBytesForCurrentThread();
        if (screenshotPath != null) SaveScreenshot(screenshotPath);
        RL.EndDrawing(); // swaps, then polls the window's events
        _input.Collect(World.Input);
        _meshes.EndFrame();
        _textures.EndFrame();
        LastDrawAllocatedBytes = after - before;
    }

    /// <summary>The smaller picture the 3D view is drawn into, remade when the window's size changes.</summary>
    private bool EnsureTarget()
    {
        int w = Math.Max(1, (int)MathF.Round(RL.GetScreenWidth() * _renderScale));
        int h = Math.Max(1, (int)MathF.Round(RL.GetScreenHeight() * _renderScale));
        if (_target.Id != 0 && _target.Texture.Width == w && _target.Texture.Height == h) return true;
        if (_target.Id != 0) RL.UnloadRenderTexture(_target);
        _target = RL.LoadRenderTexture(w, h);
        if (!RL.IsRenderTextureValid(_target))
        {
            Log.Error($"No {w}x{h} render texture for the 3D view; it is drawn at full size");
            _target = default;
            _targetFailed = true;
            return false;
        }
        RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        return true;
    }

    /// <summary>
    /// Holds the frame cap, polling the window's events about every millisecond meanwhile: raylib
    /// keeps the state of the last poll only, so a click that began and ended within one long
    /// wait would otherwise never be seen.
    /// </summary>
    protected override void WaitForNextFrame()
    {
        if (_framePeriod <= 0) return;
        long period = (long)(_framePeriod * Stopwatch.Frequency);
        long now = Stopwatch.GetTimestamp();
        // a frame later than a whole period starts the schedule again instead of rushing to catch up
        _nextFrameAt = _nextFrameAt == 0 || now - _nextFrameAt > period ? now + period : _nextFrameAt + period;
        long oneMs = Stopwatch.Frequency / 1000;
        while (true)
        {
            long left = _nextFrameAt - Stopwatch.GetTimestamp();
            if (left <= 0) break;
            if (left > oneMs + oneMs / 2)
            {
                Thread.Sleep(1);
                RL.PollInputEvents();
                _input.Collect(World.Input);
            }
            else if (!PreciseSleep.For(left)) Thread.SpinWait(100); // Sleep(1) overshoots; the last stretch is slept to the tick or spun
        }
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

    protected override void Dispose(bool disposing)
    {
        if (_disposed || !disposing) return;
        _disposed = true;
        if (World.Input.PointerCaptured) RL.EnableCursor();
        World.Log.Info($"Last frame: {_scene.DrawnLastFrame} meshes in {_scene.DrawCallsLastFrame} draw calls ({_scene.PixelLitLastFrame} lit per pixel), {_scene.CulledLastFrame} culled, interface in {_ui.BatchesLastFrame} batches");
        World.UI.TextMeasurer = _previousMeasurer;
        if (_target.Id != 0) RL.UnloadRenderTexture(_target);
        _meshes.Dispose();
        _textures.Dispose();
        _scene.Dispose();
        _ui.Dispose();
        _font.Dispose();
        RL.CloseWindow();
        RaylibLog.Detach(World.Log);
    }
}
