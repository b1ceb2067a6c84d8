namespace Kelm.Game;

/// <summary>The canvas's layers; the value is the layer container's child index.</summary>
public enum UILayer
{
    Down = 0,
    Middle = 1,
    Top = 2,
}
