using Engine;
using Engine.Animation;
using Engine.Scene;

namespace ScriptMain.Tests.Util;

public class UtilsCollectionsTests
{
    private sealed class Marker : Component
    {
    }

    private sealed class OtherMarker : Component
    {
    }

    /// <summary>Destroys its own object at creation, so the object never keeps one.</summary>
    private sealed class SelfDestroying : Component
    {
        protected override void OnCreate() => Destroy();
    }

    /// <summary>Destroys a chosen sibling when its own object goes.</summary>
    private sealed class TakesSiblingAlong : Component
    {
        public SceneObject? Sibling;
        protected override void OnDestroyed() => Sibling?.Destroy();
    }

    /// <summary>Hangs a new child on the grid while its object is being destroyed.</summary>
    private sealed class AddsToGrid : Component
    {
        public SceneObject? Grid;
        public SceneObject? Added;
        protected override void OnDestroyed() => Added = new SceneObject("late", Grid);
    }

    [Fact]
    public void List_helpers_append_in_map_order_and_leave_an_absent_list_absent()
    {
        var dict = new Dictionary<string, string> { ["b"] = "2", ["a"] = "1" };
        var keys = new List<string> { "x" };
        Assert.Same(keys, Utils.GetDictKeys2List(keys, dict));
        Assert.Equal(["x", "b", "a"], keys);
        Assert.Equal(["2", "1"], Utils.GetDictValues2List(new List<string>(), dict)!);
        Assert.Null(Utils.GetDictKeys2List<string, string>(null, null));
        Assert.Null(Utils.GetDictValues2List<string, string>(null, null));

        Assert.Equal(["i"], Utils.GetDictValues2ListWithParaInt(new List<string>(), new Dictionary<int, string> { [1] = "i" })!);
        Assert.Equal(["f"], Utils.GetDictValues2ListWithParaFloat(new List<string>(), new Dictionary<float, string> { [0.5f] = "f" })!);
        Assert.Equal(["l"], Utils.GetDictValues2ListWithParaLong(new List<string>(), new Dictionary<long, string> { [1L << 40] = "l" })!);
        Assert.Throws<NullReferenceException>(() => Utils.GetDictKeys2List(new List<string>(), (Dictionary<string, string>?)null));
    }

    [Fact]
    public void TryGetObject_misses_without_adding()
    {
        var dict = new Dictionary<string, string> { ["a"] = "1" };
        Assert.Equal("1", Utils.TryGetObject(dict, "a"));
        Assert.Null(Utils.TryGetObject(dict, "b"));
        Assert.Single(dict);
    }

    [Fact]
    public void GetComponentInChilds_walks_descendants_in_pre_order()
    {
        using var host = new GameHost();
        var a = new SceneObject("A");
        var b = new SceneObject("B", a);
        var d = new SceneObject("D", b);
        var c = new SceneObject("C", a);
        new SceneObject("E", c);
        foreach (var o in new[] { a, b, c, d }) o.AddComponent<Marker>();
        var list = new List<Marker>();
        Utils.GetComponentInChilds(a, list);
        Assert.Equal(["B", "D", "C"], list.Select(m => m.Name));
    }

    [Fact]
    public void Component_helpers_reuse_or_add()
    {
        using var host = new GameHost();
        var obj = new SceneObject("o");
        var first = Utils.AddComponent<Marker>(obj);
        Assert.Same(first, Utils.AddComponent<Marker>(obj));
        Assert.Same(first, Utils.AddComponent(typeof(Marker), obj));
        Assert.Same(first, Utils.GetComponent(typeof(Marker), obj));
        var other = Utils.GetComponent(typeof(OtherMarker), obj);
        Assert.IsType<OtherMarker>(other);
        Assert.Same(other, obj.GetComponent<OtherMarker>());

        // A destroyed component counts as none.
        first.Destroy();
        var second = Utils.AddComponent(typeof(Marker), obj);
        Assert.NotSame(first, second);
        Assert.IsType<Marker>(second);
    }

    [Fact]
    public void A_component_that_does_not_survive_its_creation_is_reported_as_the_host_left_it()
    {
        using var host = new GameHost();
        var obj = new SceneObject("o");
        // Asked again after adding: nothing is there.
        Assert.Null(Utils.AddComponent(typeof(SelfDestroying), obj));
        Assert.Null(Utils.AddComponent<SelfDestroying>(obj));
        // What adding returned.
        Assert.True(Utils.GetComponent(typeof(SelfDestroying), obj).IsDestroyed);
        Assert.Throws<ArgumentException>(() => Utils.AddComponent(typeof(string), obj));
    }

    [Fact]
    public void CreateTInstance_builds_from_the_parameterless_constructor()
    {
        Assert.IsType<List<int>>(Utils.CreateTInstance<List<int>>());
        Assert.Equal(0, Utils.CreateTInstance<int>());
        Assert.IsType<List<int>>(Utils.CreateTInstance(typeof(List<int>)));
        Assert.Equal(0L, Utils.CreateTInstance(typeof(long)));
        Assert.Throws<MissingMethodException>(() => Utils.CreateTInstance(typeof(Uri)));
    }

    [Fact]
    public void CleanGrid_destroys_and_detaches_every_child()
    {
        using var host = new GameHost();
        var grid = new SceneObject("grid");
        var children = Enumerable.Range(0, 4).Select(i => new SceneObject("c" + i, grid)).ToArray();
        new SceneObject("grandchild", children[1]);
        Utils.CleanGrid(grid);
        Assert.Empty(grid.Children);
        Assert.All(children, c => Assert.True(c.IsDestroyed));
        Assert.False(grid.IsDestroyed);

        Utils.CleanGrid(grid);
        Utils.CleanGrid(null);
        grid.Destroy();
        Utils.CleanGrid(grid);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(3, 2)]
    [InlineData(0, 3)]
    [InlineData(2, 1)]
    public void CleanGrid_copes_with_a_child_that_takes_a_sibling_along(int destroyer, int victim)
    {
        using var host = new GameHost();
        var grid = new SceneObject("grid");
        var children = Enumerable.Range(0, 4).Select(i => new SceneObject("c" + i, grid)).ToArray();
        children[destroyer].AddComponent<TakesSiblingAlong>().Sibling = children[victim];
        Utils.CleanGrid(grid);
        Assert.Empty(grid.Children);
        Assert.All(children, c => Assert.True(c.IsDestroyed));
    }

    [Fact]
    public void CleanGrid_detaches_a_child_added_while_it_runs()
    {
        using var host = new GameHost();
        var grid = new SceneObject("grid");
        var adder = new SceneObject("adder", grid).AddComponent<AddsToGrid>();
        adder.Grid = grid;
        Utils.CleanGrid(grid);
        Assert.Empty(grid.Children);
        Assert.NotNull(adder.Added);
        Assert.False(adder.Added!.IsDestroyed);
        Assert.Null(adder.Added.Parent);
    }

    [Fact]
    public void GetAllAnimationClips_keeps_the_first_clip_of_a_name()
    {
        using var host = new GameHost();
        var player = new SceneObject("hero").AddComponent<AnimationPlayer>();
        Assert.Empty(Utils.GetAllAnimationClips(player));
        var idle = new AnimationClip("idle", 1);
        var run = new AnimationClip("run", 0.5f);
        player.AddClip(idle);
        player.AddClip(run);
        player.AddClip(new AnimationClip("idle2"), "idle");
        var clips = Utils.GetAllAnimationClips(player);
        Assert.Equal(["idle", "run"], clips.Keys);
        Assert.Same(idle, clips["idle"]);
        Assert.Same(run, clips["run"]);
    }

    [Theory]
    [InlineData(7, true, 20)]
    [InlineData(3, true, -1)]
    [InlineData(9, false, -1)]
    [InlineData(1, true, 10)]
    public void Group_lookups_search_in_map_order(int para, bool contained, int group)
    {
        var dict = new Dictionary<int, List<int>> { [10] = [1, 2], [-1] = [3], [20] = [7, 1] };
        Assert.Equal(contained, Utils.IsContainKey(dict, para));
        Assert.Equal(group, Utils.GetKeyGroupId(dict, para));
    }

    [Fact]
    public void Group_lookups_on_an_empty_map_find_nothing()
    {
        Assert.False(Utils.IsContainKey([], 1));
        Assert.Equal(-1, Utils.GetKeyGroupId([], 1));
    }

    [Fact]
    public void Remove_cuts_code_units()
    {
        Assert.Equal("held", Utils.Remove("hello world", 3, 7));
        Assert.Equal("ab", Utils.Remove("ab😀c", 2, 3));
        Assert.Equal("ab", Utils.Remove("abcdef", 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.Remove("abc", 2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.Remove("abc", 4));
    }
}
