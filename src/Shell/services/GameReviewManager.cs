using System.Collections;
using Engine.Diagnostics;
using Shell.Platform;

namespace Shell.Services;

/// <summary>Shows the store's in-app review dialog; the caller hears back only when that failed.</summary>
public static class GameReviewManager
{
    /// <summary>Starts a review flow; <paramref name="errorcallback"/> runs if it cannot be requested or launched.</summary>
    public static void Show(Action? errorcallback = null) => OpenAndroidReview(errorcallback);

    private static void OpenAndroidReview(Action? callback) => CoroutineManager.AddCoroutine(AndroidReview(callback));

    private static IEnumerator AndroidReview(Action? callback)
    {
        Log.Info("OpenAndroidReview Start!");
        IReviewManager manager = Sdks.Review.CreateManager();
        ReviewOperation request = manager.RequestReviewFlow();
        yield return request;
        if (request.Error != ReviewErrorCode.NoError)
        {
            Log.Info($"requestFlowOperation Error:{request.Error}");
            callback?.Invoke();
            yield break;
        }

        ReviewOperation launch = manager.LaunchReviewFlow(request.Info!);
        yield return launch;
        if (launch.Error != ReviewErrorCode.NoError)
        {
            Log.Error($"requestFlowOperation Error:{launch.Error}");
            callback?.Invoke();
            yield break;
        }
        Log.Info("OpenAndroidReview End!");
    }
}
