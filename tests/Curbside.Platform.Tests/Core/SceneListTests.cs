/*
 * Builds a scene of many objects, removes or moves some of them and checks the object list, the
 * root list and lookups by name against the order of creation. Find returns the earliest match, so
 * a wrong order would show up as the wrong object and not only as a different listing.
 */
using Curbside.Platform.Hosting;
using Curbside.Platform.Scene;

namespace Curbside.Platform.Tests.Core;

/// <summary>The scene's object list stays in creation order while objects come and go.</summary>
public class SceneListTests
{
    [Fact]
    public void Destroyed_objects_leave_the_list_and_the_rest_keep_their_order_for_find()
    {
        var made = new List<GameObject>();
        using var host = TestScenes.Start(s =>
        {
            for (int i = 0; i < 200; i++)
            {
                // Names repeat every 50, so four roots share each name and only list order tells
                // which one Find should return.
                var o = s.Create($"o{i % 50}");
                s.Create("child", o.Transform);
                made.Add(o);
            }
        });
        using var _ = host.Enter();
        var scene = host.Scenes.ActiveScene;
        Assert.Equal(400, scene.Objects.Count);
        // Destroy every other root (and so its child): the first "o7" left is the 57th object made.
        for (int i = 0; i < made.Count; i += 2) GameObject.DestroyImmediate(made[i]);
        Assert.Equal(200, scene.Objects.Count);
        Assert.All(scene.Objects, o => Assert.False(o.IsDestroyed));
        // Index 7 is odd, so it survives. The roots named "o8" have indexes 8, 58, 108 and 158,
        // which are all even, so none is left to find.
        Assert.Same(made[7], scene.Find("o7"));
        Assert.Same(made[7].Transform.GetChild(0).GameObject, scene.Find("o7/child"));
        Assert.Null(scene.Find("o8"));
        var roots = scene.RootObjects.ToList();
        Assert.Equal(made.Where((_, i) => i % 2 == 1), roots);
        // New objects go after the survivors.
        var late = scene.Create("late");
        Assert.Same(late, scene.Objects[^1]);
    }

    [Fact]
    public void Moving_an_object_out_of_its_scene_and_back_keeps_both_lists_right()
    {
        GameObject a = null!, b = null!;
        using var host = TestScenes.Start(s => { a = s.Create("a"); b = s.Create("b"); });
        using var _ = host.Enter();
        // Takes the object off the active scene's list and puts it on the persistent one;
        // destroying it must then clear it from the list it is on now.
        GameObject.DontDestroyOnLoad(a);
        Assert.Equal([b], host.Scenes.ActiveScene.Objects);
        Assert.Contains(a, host.Scenes.PersistentScene.Objects);
        GameObject.DestroyImmediate(a);
        Assert.DoesNotContain(a, host.Scenes.PersistentScene.Objects);
    }
}
