namespace Engine.UI;

/// <summary>
/// A bar between <see cref="Min"/> and <see cref="Max"/>. Its child image "bar" shows the value: through its
/// fill method when it has one, otherwise by its width; a child text "title" shows the percentage.
/// </summary>
public class UiProgressBar : UiComponent
{
    private float _min;
    private float _max = 100;
    private float _value;
    private float _barWidth = -1;

    public float Min
    {
        get => _min;
        set
        {
            _min = value;
            Update();
        }
    }

    public float Max
    {
        get => _max;
        set
        {
            _max = value;
            Update();
        }
    }

    public float Value
    {
        get => _value;
        set
        {
            _value = float.IsFinite(value) ? value : _min;
            Update();
        }
    }

    /// <summary>The value's share of the range, 0 to 1.</summary>
    public float Percent => _max > _min ? Math.Clamp((_value - _min) / (_max - _min), 0, 1) : 0;

    protected override void OnChildrenChanged() => Update();

    private void Update()
    {
        var percent = Percent;
        if (GetChild("bar") is UiImage bar)
        {
            if (bar.FillMethod != UiFillMethod.None)
                bar.FillAmount = percent;
            else
            {
                if (_barWidth < 0)
                    _barWidth = bar.Width;
                bar.Width = _barWidth * percent;
            }
        }
        if (GetChild("title") is UiText title)
            title.Text = $"{MathF.Round(percent * 100):0}%";
    }
}
