using Engine.Animation;
using Engine.Scene;

// Collection and component helpers. A scene object is its own transform: its place in the tree and its ordered
// children. Nothing here catches: a missing argument or a bad index fails in the caller.
public partial class Utils
{
    /// <summary>Appends the keys in the map's order; an absent list stays absent and the map is not read.</summary>
    public static List<T1>? GetDictKeys2List<T1, T2>(List<T1>? outlist, Dictionary<T1, T2>? dict)
        where T1 : class where T2 : class
    {
        if (outlist != null) outlist.AddRange(dict!.Keys);
        return outlist;
    }

    public static List<T2>? GetDictValues2List<T1, T2>(List<T2>? outlist, Dictionary<T1, T2>? dict)
        where T1 : class where T2 : class => AppendValues(outlist, dict);

    public static List<T1>? GetDictValues2ListWithParaInt<T1>(List<T1>? outlist, Dictionary<int, T1>? dict)
        where T1 : class => AppendValues(outlist, dict);

    public static List<T1>? GetDictValues2ListWithParaFloat<T1>(List<T1>? outlist, Dictionary<float, T1>? dict)
        where T1 : class => AppendValues(outlist, dict);

    public static List<T1>? GetDictValues2ListWithParaLong<T1>(List<T1>? outlist, Dictionary<long, T1>? dict)
        where T1 : class => AppendValues(outlist, dict);

    private static List<TValue>? AppendValues<TKey, TValue>(List<TValue>? outlist, Dictionary<TKey, TValue>? dict)
        where TKey : notnull
    {
        if (outlist != null) outlist.AddRange(dict!.Values);
        return outlist;
    }

    /// <summary>The value under <paramref name="key"/>, or null; the map is not changed.</summary>
    public static T2? TryGetObject<T1, T2>(Dictionary<T1, T2> dict, T1 key)
        where T1 : class where T2 : class => dict.TryGetValue(key, out var value) ? value : null;

    /// <summary>
    /// Appends the <typeparamref name="T"/> components of every descendant, depth first in pre-order;
    /// <paramref name="transform"/> itself is not examined.
    /// </summary>
    public static void GetComponentInChilds<T>(SceneObject transform, List<T> list) where T : class
    {
        ArgumentNullException.ThrowIfNull(list);
        for (var i = 0; i < transform.Children.Count; i++)
        {
            var child = transform.Children[i];
            var found = child.GetComponent<T>();
            if (found != null) list.Add(found);
            GetComponentInChilds(child, list);
        }
    }

    /// <summary>The object's <typeparamref name="T"/>, added first when it has none.</summary>
    public static T AddComponent<T>(SceneObject obj)
    {
        var found = obj.GetComponent(typeof(T));
        if (found == null)
        {
            obj.AddComponent(typeof(T));
            found = obj.GetComponent(typeof(T));
        }
        return found is T t ? t : default!;
    }

    /// <summary>A new <typeparamref name="T"/> from its parameterless constructor; a value type's zero value.</summary>
    public static object? CreateTInstance<T>() => Activator.CreateInstance<T>();

    /// <summary>The object's component of that type, or the one that adding it returns.</summary>
    public static Component GetComponent(Type componentType, SceneObject obj) =>
        obj.GetComponent(componentType) ?? obj.AddComponent(componentType);

    /// <summary>The object's component of that type; when it has none, one is added and the object asked again.</summary>
    public static Component? AddComponent(Type componentType, SceneObject obj)
    {
        var found = obj.GetComponent(componentType);
        if (found != null) return found;
        obj.AddComponent(componentType);
        return obj.GetComponent(componentType);
    }

    public static object? CreateTInstance(Type type) => Activator.CreateInstance(type);

    /// <summary>
    /// Destroys every child of <paramref name="grid"/> at once, last first, then detaches any left (ones a
    /// destruction handler added).
    /// </summary>
    public static void CleanGrid(SceneObject? grid)
    {
        if (!grid.IsAlive()) return;
        for (var i = grid!.Children.Count - 1; i >= 0; i--)
        {
            // A destruction handler may have destroyed siblings: count again before every destruction.
            if (i >= grid.Children.Count) i = grid.Children.Count - 1;
            if (i < 0) break;
            grid.Children[i].Destroy();
        }
        foreach (var rest in grid.Children.ToArray()) rest.SetParent(null);
    }

    /// <summary>State names to clips in the player's order; a repeated name keeps its first clip.</summary>
    public static Dictionary<string, AnimationClip> GetAllAnimationClips(AnimationPlayer anim)
    {
        var clips = new Dictionary<string, AnimationClip>();
        foreach (var state in anim.States) clips.TryAdd(state.Name, state.Clip);
        return clips;
    }

    public static bool IsContainKey(Dictionary<int, List<int>> dict, int para)
    {
        foreach (var group in dict.Values)
            if (group.Contains(para)) return true;
        return false;
    }

    /// <summary>The key of the first group (in the map's order) that holds <paramref name="para"/>; −1 when none does.</summary>
    public static int GetKeyGroupId(Dictionary<int, List<int>> dict, int para)
    {
        foreach (var (key, group) in dict)
            if (group.Contains(para)) return key;
        return -1;
    }

    public static string Remove(string str, int startIndex, int count) => str.Remove(startIndex, count);

    public static string Remove(string str, int startIndex) => str.Remove(startIndex);
}
