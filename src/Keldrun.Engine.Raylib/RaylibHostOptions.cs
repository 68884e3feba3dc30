namespace Keldrun.Engine.Raylib;

/// <summary>How <see cref="RaylibHost"/> opens its window and paces its frames.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Keldrun";
    public bool Resizable { get; init; } = true;
    /// <summary>
    /// 4x multisampling. Off by default: under Xvfb with Mesa's llvmpipe it costs about 6 ms a
    /// frame at 1280x720 (5 ms without, 11 ms with, for the render benchmark's small yard).
    /// </summary>
    public bool Msaa { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Frame cap (0 = none). Xvfb has no vertical blank, so this is what paces a scripted run.</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>
    /// One simulation step per drawn frame whatever the real time: the render benchmark times
    /// whole frames (input, step, draw) rather than the clock. Off, real time decides the steps.
    /// </summary>
    public bool LockStep { get; init; }
    /// <summary>
    /// Share of the window's size the 3D picture is drawn at, then scaled up to the window
    /// (0.5-1, 1 = drawn straight into the window). The interface is always drawn at full size.
    /// A software rasteriser's cost follows the pixels, so 0.75 draws about half of them.
    /// </summary>
    public float RenderScale { get; init; } = 1f;
    /// <summary>The UI font, rasterised beforehand while the window opened; null loads it when the window is open.</summary>
    public UiFontPreload? Font { get; init; }
    /// <summary>
    /// Renderers sharing a mesh and material drawn as instances, a call per mesh (on by default).
    /// Off, each is drawn alone: for comparing draw calls.
    /// </summary>
    public bool Instancing { get; init; } = true;

    /// <summary>Uncapped frames with one fixed 1/60 s step each: what the render benchmark times.</summary>
    public static RaylibHostOptions Benchmark => new() { VSync = false, TargetFps = 0, LockStep = true };
}
