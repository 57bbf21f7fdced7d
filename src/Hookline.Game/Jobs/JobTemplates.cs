using System.Numerics;
using Hookline.Engine;

namespace Hookline.Game.Jobs;

/// <summary>Builds copies of the gameplay's object templates (resources whose factory makes a fresh object tree).</summary>
public static class JobTemplates
{
    /// <summary>
    /// A new copy of the template at <paramref name="path"/> placed under <paramref name="parent"/>
    /// before it wakes; none (logged) when the path names no object template.
    /// </summary>
    public static GameObject? Instantiate(string? path, Transform? parent, Vector3 position, Quaternion rotation, bool worldSpace)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("An object template is not set; nothing is created.");
            return null;
        }

        using (EngineCore.DeferAwake())
        {
            var made = Resources.Load<GameObject>(path);
            if (made is null)
            {
                Log.Error($"Object template '{path}' was not found; nothing is created.");
                return null;
            }

            made.Transform.SetParent(parent, worldPositionStays: false);
            if (worldSpace)
            {
                made.Transform.SetPositionAndRotation(position, rotation);
            }
            else
            {
                made.Transform.LocalPosition = position;
                made.Transform.LocalRotation = rotation;
            }

            return made;
        }
    }
}
