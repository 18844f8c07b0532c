/*
 * Shows one of two background nodes according to a scene id and publishes the matching sky
 * material through static state. ChangeTheme toggles the nodes found in Awake, so it must run
 * after waking. It then sets SceneSky.Material, whose Changed event reaches listeners without a
 * reference to the component, and finally raises OnThemeChanged.
 */
using Lumivex.Data;
using Lumivex.Platform.Scenes;
using Lumivex.Utilities;

namespace Lumivex.Framework;

/// <summary>The sky material the menu's 3D scene draws behind everything; null for none.</summary>
public static class SceneSky
{
    private static string? _material;

    public static string? Material
    {
        get => _material;
        set
        {
            // Assigning the current material again raises nothing, so handlers run only on a real
            // change.
            if (_material == value)
                return;
            _material = value;
            Changed?.Invoke(value);
        }
    }

    /// <summary>
    /// Being static, the event keeps its subscribers reachable until they unsubscribe.
    /// </summary>
    public static event Action<string?>? Changed;
}

/// <summary>Switches the menu's 3D scene between its two backgrounds.</summary>
public class ThemeBackground : Component
{
    public const string FirstBackgroundName = "Background0";
    public const string SecondBackgroundName = "Background1";

    /// <summary>The names of the two background nodes among the descendants; set before waking.</summary>
    public string firstBackgroundName = FirstBackgroundName;
    public string secondBackgroundName = SecondBackgroundName;

    private Node _first = null!;
    private Node _second = null!;

    public event Action<int>? OnThemeChanged;

    public int CurrentThemeIndex { get; set; }

    protected override void Awake()
    {
        _first = Node.FindFirstChild(firstBackgroundName, true)!;
        _second = Node.FindFirstChild(secondBackgroundName, true)!;
    }

    public void ChangeTheme(BackgroundSceneInformation info)
    {
        ArgumentNullException.ThrowIfNull(info);
        switch (info.id)
        {
            case 0:
                _first.SetActive(true);
                _second.SetActive(false);
                break;
            case 1:
                _first.SetActive(false);
                _second.SetActive(true);
                break;
            default:
                // Thrown before the sky, index or event is touched, so a rejected id leaves the
                // current theme intact.
                throw new ArgumentOutOfRangeException(nameof(info), info.id, "background scene id must be 0 or 1");
        }
        // Changed handlers run inside this assignment and still see the previous
        // CurrentThemeIndex; OnThemeChanged handlers see the new one.
        SceneSky.Material = info.skybox;
        CurrentThemeIndex = info.id;
        OnThemeChanged?.Invoke(info.id);
    }
}
