using Hookline.Engine;

namespace Hookline.Game.Core;

/// <summary>
/// View templates: resources registered under a path whose factory builds a fresh object tree at
/// each load. An instance is built with its Awake held back until it sits under its parent.
/// </summary>
public static class ViewTemplates
{
    /// <summary>A new copy of the template at <paramref name="path"/> under <paramref name="parent"/>; none when there is no such template.</summary>
    public static GameObject? Instantiate(string path, Transform? parent)
    {
        using (EngineCore.DeferAwake())
        {
            var made = Resources.Load<GameObject>(path);
            if (made is null)
            {
                return null;
            }

            made.Transform.SetParent(parent, worldPositionStays: false);
            return made;
        }
    }
}

/// <summary>A view template found by its resource path; every instance is a fresh copy.</summary>
public sealed class ViewTemplate
{
    private ViewTemplate(string path) => Path = path;

    public string Path { get; }

    /// <summary>The template at <paramref name="path"/>; none when nothing is registered there.</summary>
    public static ViewTemplate? Load(string path) => Resources.Exists(path) ? new ViewTemplate(path) : null;

    public GameObject? Instantiate(Transform? parent = null) => ViewTemplates.Instantiate(Path, parent);

    public override string ToString() => Path;
}
