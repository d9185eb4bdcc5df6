namespace Shell.Platform;

/// <summary>The social SDK: initialisation, app activation and app events.</summary>
public interface ISocialSdk
{
    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs once, on the main thread, when it is ready.</summary>
    void Init(Action onInitComplete);

    /// <summary>Reports that the app has been activated (opened).</summary>
    void ActivateApp();

    /// <summary>Logs an app event with an optional value to sum and named parameters.</summary>
    void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object> parameters);
}
