using Engine.Core;

namespace ScriptHostWarmup;

/// <summary>Errors thrown and caught: an interpreted one with a finally, and the add-component and get-component redirections refusing a missing object.</summary>
public static class Failures
{
    public static int Run()
    {
        int caught = 0;
        try
        {
            try
            {
                throw new InvalidOperationException("warm-up");
            }
            finally
            {
                caught++;
            }
        }
        catch (InvalidOperationException e) when (e.Message.Length > 0)
        {
            caught++;
        }
        SceneObject? missing = null;
        try
        {
            missing!.AddComponent<Marker>();
        }
        catch (NullReferenceException)
        {
            caught++;
        }
        try
        {
            missing!.GetComponent<Marker>();
        }
        catch (NullReferenceException)
        {
            caught++;
        }
        return caught;
    }
}
