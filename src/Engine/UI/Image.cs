namespace YuraneDiary.Engine;

/// <summary>A picture object; the window draws the image named after its object or a placeholder.</summary>
public sealed class Image : Component
{
    /// <summary>Picture name when it differs from the object's name.</summary>
    public string Sprite
    {
        get => _sprite;
        set { value ??= ""; if (_sprite != value) { _sprite = value; Object?.MarkChanged("picture"); } }
    }
    private string _sprite = "";
    public string PictureName => Sprite.Length > 0 ? Sprite : Object.Name;
}
