/// <summary>How one UI element follows the measured cut-out heights.</summary>
public enum EAdaptiveType
{
    None = 0,
    FullBackground = 1,
    Top = 2,
    Botton = 3,
    Center = 4,
    Top100 = 5,
}
