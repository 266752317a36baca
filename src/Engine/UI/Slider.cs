namespace YuraneDiary.Engine;

/// <summary>
/// A horizontal slider. Its <see cref="OnValueChanged"/> commands run on every change of value and its
/// <see cref="OnRelease"/> commands when the player lets go of it; components may also listen to
/// <see cref="ValueChanged"/>.
/// </summary>
public sealed class Slider : Component
{
    private float _value;
    public float MinValue;
    public float MaxValue = 1;
    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; Object?.MarkChanged("slider face"); } }
    }
    private bool _interactable = true;
    /// <summary>Commands, each "Class.Method" or "Class.Method(Arg)", run when the value changes.</summary>
    public string[] OnValueChanged = [];
    /// <summary>Commands run when a drag ends.</summary>
    public string[] OnRelease = [];

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            if (float.IsNaN(value)) return;   // no place on a slider; the value stays
            var v = Math.Clamp(value, MinValue, Math.Max(MinValue, MaxValue));
            if (v == _value) return;
            _value = v;
            Object?.MarkChanged("slider value");
            ValueChanged?.Invoke(v);
            if (Object is not null && IsActiveAndEnabled) Run(OnValueChanged);
        }
    }

    /// <summary>The player let go of the slider.</summary>
    public void Release()
    {
        if (IsActiveAndEnabled) Run(OnRelease);
    }

    // Each command is contained on its own: a failing one is logged and the rest still run.
    private void Run(string[] commands)
    {
        foreach (var c in commands) CommandBinding.Invoke(Runtime, c, Object);
    }

    public void SetValueWithoutNotify(float value)
    {
        if (float.IsNaN(value)) return;
        var v = Math.Clamp(value, MinValue, Math.Max(MinValue, MaxValue));
        if (v == _value) return;
        _value = v;
        Object?.MarkChanged("slider value");
    }

    /// <summary>Fraction 0..1 of the range, as a drag sets it.</summary>
    public float Normalized
    {
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;
        set => Value = MinValue + Math.Clamp(value, 0, 1) * (MaxValue - MinValue);
    }

    protected override void OnCloned() => ValueChanged = null;

    /// <summary>Radius of the knob drawn on a slider of that rectangle.</summary>
    public static float KnobRadius(Rect r) => Math.Clamp(r.Height * 0.4f, 10, 36);

    /// <summary>Where a press takes the slider: its rectangle and the knob overhanging either end.</summary>
    public static Rect GrabArea(Rect r)
    {
        float k = KnobRadius(r);
        float h = Math.Max(r.Height, 2 * k);
        return new Rect(r.X - k, r.Y + (r.Height - h) / 2, r.Width + 2 * k, h);
    }
}
