/*
 * Turns object definitions into live object trees in three passes. Fill creates objects and
 * components and records them, Apply then converts and sets each component's settings, and finally
 * the host's lifecycle runs for each component. The path map and the list of created components
 * are local to one Instantiate call and link the passes. Validate is a separate dry run over the
 * same definitions that SceneDirector calls before it destroys the active scene's objects.
 */
using Engine.Hosting;
using System.Text.Json;
using Engine.Core;

namespace Engine.Scenes;

/// <summary>
/// Builds object trees from definitions: creates every object and component, applies the settings
/// (references resolve by path among the new objects), then runs the creation and enable callbacks
/// in tree order.
/// </summary>
internal sealed class SceneBuilder(EngineHost host)
{
    public List<SceneObject> Instantiate(IReadOnlyList<ObjectDefinition> definitions, SceneObject? parent)
    {
        var byPath = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        // Filled parent before children and in definition order; the later passes follow this
        // order.
        var created = new List<(Component Component, ComponentDefinition Definition, string Path)>();
        var roots = new List<SceneObject>();
        try
        {
            foreach (ObjectDefinition definition in definitions)
            {
                var root = new SceneObject(host, definition.Name, parent);
                // Added before Fill, so that a root whose filling fails halfway is destroyed by
                // the catch block too.
                roots.Add(root);
                Fill(root, definition, definition.Name, byPath, created);
            }
            // Starts only when all trees exist, so a setting in the first object can refer to an
            // object defined last.
            foreach ((Component component, ComponentDefinition definition, string path) in created)
            {
                Apply(component, definition, new SettingContext(byPath, $"{path}: {definition.Type}"));
            }
        }
        catch
        {
            foreach (SceneObject root in roots)
            {
                root.Destroy();
            }
            throw;
        }
        // Runs after all settings are in place, so a creation callback that looks at another new
        // component finds it already configured.
        foreach ((Component component, _, _) in created)
        {
            host.Lifecycle.Create(component);
        }
        return roots;
    }

    /// <summary>
    /// Checks, without building anything, that every component type is known and every setting names
    /// a member, so that a scene with such a fault is refused before the active scene is torn down.
    /// </summary>
    public void Validate(IReadOnlyList<ObjectDefinition> definitions)
    {
        foreach (ObjectDefinition definition in definitions)
        {
            Validate(definition, definition.Name);
        }
    }

    /// <summary>
    /// The path joins names with slashes: child Gun of root Player is reported as Player/Gun.
    /// Setting values are not converted here, so a wrong value shows up only in Apply.
    /// </summary>
    private void Validate(ObjectDefinition definition, string path)
    {
        foreach (ComponentDefinition c in definition.Components)
        {
            Type type;
            try
            {
                type = host.ComponentTypes.Resolve(c.Type);
            }
            catch (SceneFormatException e)
            {
                throw new SceneFormatException($"{path}: {e.Message}", e);
            }
            if (c.Settings is JsonElement settings)
            {
                ComponentSettings members = ComponentSettings.For(type);
                foreach (JsonProperty property in settings.EnumerateObject())
                {
                    if (members.Find(property.Name) == null)
                    {
                        throw new SceneFormatException($"{path}: {c.Type} has no setting '{property.Name}'");
                    }
                }
            }
        }
        foreach (ObjectDefinition child in definition.Children)
        {
            Validate(child, path + "/" + child.Name);
        }
    }

    private void Fill(
        SceneObject obj,
        ObjectDefinition definition,
        string path,
        Dictionary<string, SceneObject> byPath,
        List<(Component, ComponentDefinition, string)> created)
    {
        obj.SetActive(definition.Active);
        // When siblings share a name, the first one keeps the path and later ones cannot be
        // reached by it.
        byPath.TryAdd(path, obj);
        foreach (ComponentDefinition c in definition.Components)
        {
            Component component;
            try
            {
                component = obj.AttachNew(host.ComponentTypes.Resolve(c.Type));
            }
            catch (SceneFormatException e)
            {
                // Resolve knows only the type name, so the object's path is put in front of its
                // message.
                throw new SceneFormatException($"{path}: {e.Message}", e);
            }
            // The enabled switch has an effect only on a Behaviour; for other components it is
            // ignored.
            if (component is Behaviour behaviour)
            {
                behaviour.Enabled = c.Enabled;
            }
            created.Add((component, c, path));
        }
        foreach (ObjectDefinition child in definition.Children)
        {
            // Each child's whole subtree is filled before its next sibling is created, which gives
            // the depth-first order of the created list.
            Fill(new SceneObject(host, child.Name, obj), child, path + "/" + child.Name, byPath, created);
        }
    }

    private void Apply(Component component, ComponentDefinition definition, SettingContext context)
    {
        if (definition.Settings is not JsonElement settings)
        {
            return;
        }
        ComponentSettings members = ComponentSettings.For(component.GetType());
        // Settings are applied in file order, so if a name occurs twice the later value is set
        // last.
        foreach (JsonProperty property in settings.EnumerateObject())
        {
            SettingMember member = members.Find(property.Name)
                ?? throw new SceneFormatException($"{context.Where} has no setting '{property.Name}'");
            try
            {
                member.Set(component, host.SettingConverters.Convert(property.Value, member.Type, context));
            }
            catch (SceneFormatException)
            {
                // Passes format errors on unchanged; without this clause the general one below
                // would wrap them a second time.
                throw;
            }
            catch (Exception e)
            {
                // Failures in conversion or in a property setter become SceneFormatException, the
                // type SceneDirector.Load catches to fall back to an empty scene.
                throw new SceneFormatException($"{context.Where}.{member.Name}: {e.Message}", e);
            }
        }
    }
}
