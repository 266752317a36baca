using System.Numerics;

namespace YuraneDiary.Engine;

/// <summary>
/// Something drawn over the scene that takes input before the scene does: the host's ad cards, review
/// dialog and notices. Layers are asked top-most first.
/// </summary>
public interface IInputLayer
{
    /// <summary>Whether the layer takes every tap and key now, so the scene under it sees none.</summary>
    bool Modal { get; }
    /// <summary>Takes a tap at a virtual-screen point; true when the scene must not see it.</summary>
    bool Tap(Vector2 point);
    /// <summary>Escape or right-click: closes what the layer shows on top; true when it closed something.</summary>
    bool Back();
}
