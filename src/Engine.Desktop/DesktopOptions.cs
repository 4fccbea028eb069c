namespace Bonkaroo.Engine.Desktop;

/// <summary>How the desktop window runs.</summary>
public sealed record DesktopOptions
{
    /// <summary>Window size in pixels (portrait like a phone by default).</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Fullscreen { get; init; }

    /// <summary>
    /// Multisample anti-aliasing (4×): true, false, or null to decide once the window is open: on, except on
    /// a software renderer (llvmpipe, softpipe, SwiftShader…), where it took the shooting arena from 75 to
    /// 50 fps at 540×960.
    /// </summary>
    public bool? Antialias { get; init; }

    /// <summary>Frames per second when the game sets no target frame rate (0 or less: uncapped).</summary>
    public int DefaultFps { get; init; } = 60;

    /// <summary>A frame rate that wins over the game's own request (the --fps flag).</summary>
    public int? FpsOverride { get; init; }

    /// <summary>Stop after this many frames (smoke tests, screenshots); null runs until closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame drawn as a PNG at this path when the loop ends.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The window's title; the product's name unless the app says otherwise.</summary>
    public string Title { get; init; } = Application.ProductName;

    /// <summary>Pause the game while the window has no focus (as a phone does in the background).</summary>
    public bool PauseOnFocusLoss { get; init; } = true;
}
