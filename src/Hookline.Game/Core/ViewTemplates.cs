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
