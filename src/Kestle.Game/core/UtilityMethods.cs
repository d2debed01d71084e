namespace Kestle.Kit.Utility;

/// <summary>Static helpers the game's components share. "Random" is always the engine's shared generator.</summary>
public static class UtilityMethods
{
    public static float RandomSign => SharedRandomSource.Range(0, 2) * 2 - 1;

    public static bool RandomFlag => SharedRandomSource.Value < 0.5f;

    public static Color TransparentColor => new(1f, 1f, 1f, 0f);

    public static Color RandomColor
    {
        get
        {
            float r = SharedRandomSource.Range(0f, 1f);
            float g = SharedRandomSource.Range(0f, 1f);
            float b = SharedRandomSource.Range(0f, 1f);
            return new Color(r, g, b, 1f);
        }
    }

    public static Quaternion RandomRotation
    {
        get
        {
            float x = SharedRandomSource.Range(-360f, 360f);
            float y = SharedRandomSource.Range(-360f, 360f);
            float z = SharedRandomSource.Range(-360f, 360f);
            return Rotations.Euler(x, y, z);
        }
    }

    /// <summary>A random member of <typeparamref name="T"/> (distinct values, ascending) that is not in <paramref name="except"/>.</summary>
    public static T randomEnumValue<T>(IReadOnlyCollection<T>? except = null) where T : struct, Enum
    {
        var values = Enum.GetValues<T>().Distinct().OrderBy(v => Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        if (except != null)
        {
            values.RemoveAll(except.Contains);
        }
        return values[SharedRandomSource.Range(0, values.Count)];
    }

    public static float wrapAngle(float angle)
    {
        float r = angle % 360f;
        return r > 180f ? r - 360f : r;
    }

    public static float unwrapAngle(float angle) => angle >= 0f ? angle : 360f - (-angle % 360f);

    public static int toInt(bool value) => value ? 1 : 0;

    public static bool toBool(int value) => value != 0;

    public static float map(float value, float fromMin, float fromMax, float toMin, float toMax)
    {
        float t = fromMin == fromMax ? 0f : Math.Clamp((value - fromMin) / (fromMax - fromMin), 0f, 1f);
        return toMin + (toMax - toMin) * t;
    }

    public static float inverseLerpVector(Vector3 a, Vector3 b, Vector3 value)
    {
        var ab = b - a;
        float lengthSq = ab.LengthSquared();
        return lengthSq == 0f ? 0f : Math.Clamp(Vector3.Dot(value - a, ab) / lengthSq, 0f, 1f);
    }

    public static bool checkoutLayer(int layerMask, int layer) => (layerMask & (1 << (layer & 31))) != 0;

    /// <summary>
    /// A lazy shuffle: each enumeration copies <paramref name="source"/> and yields its elements in a
    /// random order, drawing one number per element yielded (an inside-out Fisher–Yates).
    /// </summary>
    public static IEnumerable<T> shuffle<T>(IEnumerable<T> source, Random rng)
    {
        var items = source.ToArray();
        for (int i = items.Length - 1; i >= 0; i--)
        {
            int j = rng.Next(0, i + 1);
            yield return items[j];
            items[j] = items[i];
        }
    }

    public static void setLayerRecursively(SceneObject? target, int newLayer)
    {
        if (target == null)
        {
#pragma warning disable RS0030 // a global helper of the game's design: it has no component to reach the runtime through
            Runtime.Running.Log.Error("Obj == null");
#pragma warning restore RS0030
            return;
        }
        target.Layer = newLayer;
        foreach (var child in target.Transform.Children)
        {
            setLayerRecursively(child.Owner, newLayer);
        }
    }

    /// <summary>
    /// A random world point inside the box: its centre in world space plus random offsets along the
    /// transform's right, up and forward axes within half the box's local size (drawn x, y, z in that order;
    /// the transform's scale is not applied to the offsets).
    /// </summary>
    public static Vector3 randomBoxColliderPoint(BoxCollider box)
    {
        var t = box.Transform;
        var half = box.Size * 0.5f;
        float rx = SharedRandomSource.Range(-half.X, half.X);
        float ry = SharedRandomSource.Range(-half.Y, half.Y);
        float rz = SharedRandomSource.Range(-half.Z, half.Z);
        return t.TransformPoint(box.Center) + t.Right * rx + t.Up * ry + t.Forward * rz;
    }

    /// <summary>Depth-first, pre-order search for a descendant named <paramref name="childName"/> (the root itself excluded).</summary>
    public static Transform? findDeepChild(Transform root, string childName)
    {
        foreach (var child in root.Children)
        {
            if (child.Owner.Name == childName)
            {
                return child;
            }
            var hit = findDeepChild(child, childName);
            if (hit != null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>The length in seconds of the first clip of the animator's controller named exactly <paramref name="clipName"/>, or none.</summary>
    public static float? animationClipLength(Animator? animator, string clipName)
    {
        if (animator == null)
        {
            return null;
        }
        var clips = animator.AnimationClips;
        for (int i = 0; i < clips.Count; i++)
        {
            if (string.Equals(clips[i].Name, clipName, StringComparison.Ordinal))
            {
                return clips[i].Length;
            }
        }
        return null;
    }

    /// <summary>Whether the animator's controller has a parameter named exactly <paramref name="paramName"/>.</summary>
    public static bool hasAnimatorParameter(Animator? animator, string paramName)
    {
        if (animator == null)
        {
            return false;
        }
        var parameters = animator.Parameters;
        for (int i = 0; i < parameters.Count; i++)
        {
            if (string.Equals(parameters[i].Name, paramName, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether the animator's controller has a parameter whose name hashes to <paramref name="paramHash"/>.</summary>
    public static bool hasAnimatorParameter(Animator? animator, int paramHash)
    {
        if (animator == null)
        {
            return false;
        }
        var parameters = animator.Parameters;
        for (int i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].NameHash == paramHash)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void destroy(SceneObject go) => go.Runtime.Destroy(go);

    public static void destroyComponent(Component componemt) => componemt.Runtime.Destroy(componemt);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of real time (the time scale does not slow it); kill the handle to cancel.</summary>
#pragma warning disable RS0030 // a global helper of the game's design: it has no component to reach the runtime through
    public static Tween delayedTweenAction(float delay, Action action) =>
        Runtime.Running.Tweens.DelayedCall(delay, action, ignoreTimeScale: true);
#pragma warning restore RS0030

    /// <summary>A timed routine for the caller to start: waits <paramref name="delay"/> game seconds, then runs <paramref name="action"/>.</summary>
    public static IEnumerator<object?> delayedRoutineAction(float delay, Action? action)
    {
        yield return Wait.ForSeconds(delay);
        action?.Invoke();
    }
}
