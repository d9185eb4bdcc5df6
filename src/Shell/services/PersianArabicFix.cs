using Engine.Core;
using Engine.Shaping;

namespace Shell.Services;

/// <summary>
/// Reshapes, once when it starts, the texts of the active text labels on its object and below it
/// for right-to-left display: Arabic and Persian letters in their joined forms, in visual order,
/// without diacritics and with Arabic-Indic digits. Texts set later are not reshaped.
/// </summary>
public sealed class PersianArabicFix : Behaviour
{
    protected override void OnStart() => fix();

    private void fix()
    {
        foreach (Engine.UI.Text label in SceneObject.GetComponentsInChildren<Engine.UI.Text>())
        {
            if (label.SceneObject.ActiveInHierarchy)
            {
                label.Content = ArabicShaper.Shape(label.Content, showTashkeel: false, hinduDigits: true);
            }
        }
    }
}
