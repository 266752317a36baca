using YuraneDiary.Engine;

namespace YuraneDiary.Desktop;

/// <summary>
/// Tells the window whether a frame must be drawn: only when the scene's change counter, the service
/// board's or the window's letterbox moved since the last picture, or the window asks (resized, refocused).
/// Otherwise the picture on screen is still right, and the frame only reads the devices.
/// </summary>
public sealed class RedrawGate
{
    private long _scene = -1, _board = -1;
    private Letterbox _box;
    private bool _any;

    public bool NeedsDrawing(long sceneVersion, long boardVersion, Letterbox box, bool windowAsks) =>
        windowAsks || !_any || sceneVersion != _scene || boardVersion != _board || box != _box;

    /// <summary>The picture now on screen shows these versions in this letterbox.</summary>
    public void Drawn(long sceneVersion, long boardVersion, Letterbox box)
    {
        _scene = sceneVersion;
        _board = boardVersion;
        _box = box;
        _any = true;
    }
}
