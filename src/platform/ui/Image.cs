namespace Darkroom.Platform;

public sealed class Image : Graphic
{
    /// <summary>Picture asset name (empty: a plain rectangle of the colour).</summary>
    [AssetName(AssetKind.Picture)] public string sprite = "";
    [Runtime] public Picture? picture;
    public FillMethod fillMethod = FillMethod.None;
    private float _fillAmount = 1f;
    /// <summary>0..1; values outside are kept within.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }
    public bool preserveAspect;
}
