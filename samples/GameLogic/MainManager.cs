/*
 * Init requests the title scene and returns to its caller; the work on the scene's objects waits
 * for the OnTitleLoaded callback. That callback attaches the behaviours, clears the loading
 * display, starts the intro routine and requests the credits text, whose outcome OnCredits logs.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.UI;
using GameLogic;
using Shell.Assets;
using Shell.Boot;
using Shell.Services;

/// <summary>
/// The start function of the game logic, called once the boot has handed over: it loads the title
/// scene from its bundle, puts the title's components on it and starts the title's routine.
/// </summary>
public static class MainManager
{
    public const string TitleScene = "Scenes/Title.scene";

    public static void Init()
    {
        Log.Info($"GameLogic: MainManager.Init, loading {TitleScene} (bundles: {ResManager.isAbMode})");
        ResManager.LoadScene(TitleScene, OnTitleLoaded);
        SongList.LogByTempo();
        Log.Info("GameLogic: MainManager.Init done");
    }

    private static void OnTitleLoaded(object? obj)
    {
        // Only the canvas is required; a missing subtitle, disc or title is skipped.
        SceneObject canvas = SceneObject.Find("TitleCanvas")
            ?? throw new InvalidOperationException("The title scene has no TitleCanvas");
        Log.Info($"GameLogic: title scene \"{EngineHost.Current.Scenes.ActiveSceneName}\" loaded");
        Text? subtitle = SceneObject.Find("Subtitle")?.GetComponent<Text>();
        if (subtitle != null)
        {
            subtitle.Content = ResManager.isAbMode ? "game logic from the content bundle" : "game logic built into the player";
        }
        canvas.AddComponent<TitleScreen>();
        SceneObject.Find("Disc")?.AddComponent<Spinner>();
        SceneObject.Find("Title")?.AddComponent<Bob>();
        // The component is looked up again by type, which exercises GetComponent on a type defined
        // in the game logic, and the intro receives this result.
        TitleScreen? screen = canvas.GetComponent<TitleScreen>();
        Log.Info($"GameLogic: found the title screen again: {screen != null}");
        Loading.ClearLoading();
        CoroutineManager.AddCoroutine(TitleRoutine.Intro(screen!));
        ResManager.LoadAsync<TextAsset>("Texts/credits.txt", OnCredits);
    }

    /// <summary>
    /// Anything but a TextAsset, null included, is logged as a failed load and changes nothing
    /// else.
    /// </summary>
    private static void OnCredits(object? obj) =>
        Log.Info(obj is TextAsset credits
            ? $"GameLogic: credits loaded asynchronously ({credits.Text.Length} characters)"
            : "GameLogic: the credits could not be loaded");
}
