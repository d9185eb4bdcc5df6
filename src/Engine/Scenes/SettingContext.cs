using Engine.Core;

namespace Engine.Scenes;

/// <summary>What a converter may consult: the objects being built, by path from the roots.</summary>
public sealed class SettingContext
{
    private readonly Dictionary<string, SceneObject> objects;

    internal SettingContext(Dictionary<string, SceneObject> objects, string where)
    {
        this.objects = objects;
        Where = where;
    }

    /// <summary>Where the setting stands, for error messages ("Canvas/Panel: Image.sprite").</summary>
    public string Where { get; }

    /// <summary>The object at a path such as "Canvas/Loading" among those being built.</summary>
    public SceneObject? FindObject(string path) => objects.GetValueOrDefault(path.Trim('/'));
}
