using Gorivo.Engine.Storage;

namespace Gorivo.Engine.Hosting;

public sealed class HostOptions
{
    public string Title { get; init; } = "Gorivo";
    /// <summary>
    /// The window's icon at a few sizes (the desktop picks the nearest); none leaves the system's default. The window
    /// takes it once it is ready, after a drawn frame, so painting it never holds up the first picture.
    /// </summary>
    public Task<IReadOnlyList<WindowIcon>>? Icons { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Whether <see cref="Width"/> and <see cref="Height"/> were asked for; else the window's last size is used.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Where the window keeps its size, position and fullscreen state between launches (none: not kept).</summary>
    public string? PlacementPath { get; init; }
    /// <summary>Stop after this many frames (0 = run until quit).</summary>
    public long MaxFrames { get; init; }
    /// <summary>Save the last frame here as PNG before quitting.</summary>
    public string? ScreenshotPath { get; init; }
    public required ISettingsStore Store { get; init; }
    /// <summary>
    /// Whether the headless host draws each frame into its null backend. Tests that look at what would be drawn,
    /// or click on laid-out widgets, need it; a run that nobody watches and nobody clicks in does not.
    /// </summary>
    public bool HeadlessDraws { get; init; } = true;
}

/// <summary>A square icon picture: straight-alpha RGBA bytes, rows top to bottom.</summary>
public sealed record WindowIcon(int Size, byte[] Rgba);
