/*
 * Holds typed references to the win and lose panels' widgets, each tied by its attribute to a path
 * inside the template; the fields start out null despite their non-nullable types, so they must be
 * bound before a screen reads them.
 */
using Engine.UI;

namespace GameHot.Screens;

/// <summary>The win panel's widgets (AppRes/Screens/WinPanel.prefab).</summary>
public sealed class WinPanelWidgets
{
    /// <summary>
    /// The number in the path runs from 1 while the array index runs from 0, so Stars[0] is
    /// Panel/Star1 and Stars[2] is Panel/Star3.
    /// </summary>
    [Widget("Panel/Star{0}", Count = 3, From = 1)] public Image[] Stars = null!;
    [Widget("Panel/Score")] public TextLabel Score = null!;
    [Widget("Panel/Best")] public TextLabel Best = null!;
    [Widget("Panel/Top")] public TextLabel Top = null!;
    [Widget("Panel/Next")] public Button Next = null!;
    [Widget("Panel/Next/Text")] public TextLabel NextText = null!;
    [Widget("Panel/Map")] public Button Map = null!;
}

/// <summary>The lose panel's widgets (AppRes/Screens/LosePanel.prefab).</summary>
public sealed class LosePanelWidgets
{
    [Widget("Panel/Score")] public TextLabel Score = null!;
    [Widget("Panel/Need")] public TextLabel Need = null!;
    [Widget("Panel/Video")] public Button Video = null!;
    [Widget("Panel/VideoNote")] public TextLabel VideoNote = null!;
    [Widget("Panel/Retry")] public Button Retry = null!;
    [Widget("Panel/Map")] public Button Map = null!;
}
