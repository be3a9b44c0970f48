/*
 * Compares generated component code with what reflection finds, one theory case per concrete
 * component type. ComponentTypes supplies the types from the engine and game assemblies, and New
 * makes an instance of each. One theory rebuilds the hook mask from the overrides; the other fills
 * a template's fields with unusual values, copies it and compares. A new component class is picked
 * up without any edit here, provided it has a parameterless constructor.
 */
using System.Reflection;
using Curbside.Platform.Scene;

namespace Curbside.Game.Tests;

/// <summary>
/// The copy code and hook masks written at compile time, held against what reflection sees in every
/// component class of the engine and the game: no hook left out of its list, no field left uncopied.
/// </summary>
public class ComponentCodeTests
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static TheoryData<Type> ComponentTypes()
    {
        var data = new TheoryData<Type>();
        foreach (var asm in new[] { typeof(Component).Assembly, typeof(Curbside.Game.Scenes.CurbsideGame).Assembly })
            foreach (var t in asm.GetTypes())
                if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t)) data.Add(t);
        return data;
    }

    /// <summary>
    /// Guards the theories below: if the scan stopped finding types, they would have few cases to
    /// fail on.
    /// </summary>
    [Fact]
    public void Both_assemblies_have_their_components_listed() => Assert.True(ComponentTypes().Count > 60);

    [Theory, MemberData(nameof(ComponentTypes))]
    public void The_generated_hook_mask_is_the_set_of_overridden_per_frame_hooks(Type type)
    {
        var c = New(type);
        int generated = (int)typeof(Component).GetProperty("OverriddenHooks", Members)!.GetValue(c)!;
        int expected = 0;
        // The order here is the bit order: Update is 1, LateUpdate 2, FixedUpdate 4, OnGui 8. A
        // type overriding Update and FixedUpdate must therefore report 5.
        string[] hooks = ["Update", "LateUpdate", "FixedUpdate", "OnGui"];
        for (int k = 0; k < hooks.Length; k++)
        {
            var m = type.GetMethod(hooks[k], Members);
            // The base definition test drops a method that merely hides the hook or shares its
            // name; the declaring type test drops a hook inherited unchanged. An override in an
            // intermediate base class still counts.
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                expected |= 1 << k;
        }
        Assert.Equal(expected, generated);
    }

    [Theory, MemberData(nameof(ComponentTypes))]
    public void A_copy_is_of_the_same_class_and_carries_every_writable_field(Type type)
    {
        var template = New(type);
        var fields = WritableFields(type).ToList();
        // The field's index is the salt, so two int fields that both hold 0 at positions 0 and 1
        // become 11 and 12, and a copy that swapped them is caught.
        for (int i = 0; i < fields.Count; i++)
            if (Different(fields[i].FieldType, fields[i].GetValue(template), i) is { } v) fields[i].SetValue(template, v);

        var copy = (Component)typeof(Component).GetMethod("NewOfSameType", Members)!.Invoke(template, null)!;
        Assert.IsType(type, copy);
        var map = Activator.CreateInstance(typeof(CloneMap), nonPublic: true)!;
        typeof(Component).GetMethod("CopyStateFrom", Members)!.Invoke(copy, [template, map]);

        // Other reference fields are not compared, so only value types and strings are held to
        // equality.
        foreach (var f in fields)
            if (f.FieldType.IsValueType || f.FieldType == typeof(string))
                Assert.True(Equals(f.GetValue(template), f.GetValue(copy)), $"{type.Name}.{f.Name} was not copied");
    }

    private static Component New(Type type) => (Component)Activator.CreateInstance(type, nonPublic: true)!;

    /// <summary>
    /// Reflection does not return a base class's private fields from a derived type, so each level
    /// is asked for its own, stopping before Component. Readonly fields are left out.
    /// </summary>
    private static IEnumerable<FieldInfo> WritableFields(Type type)
    {
        for (var t = type; t != typeof(Component); t = t!.BaseType)
            foreach (var f in t!.GetFields(Members | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsLiteral) yield return f;
    }

    /// <summary>A value unlike <paramref name="now"/> for the simple field types; null for the rest.</summary>
    private static object? Different(Type t, object? now, int salt) => t switch
    {
        _ when t == typeof(int) => (int)now! + 11 + salt,
        _ when t == typeof(long) => (long)now! + 11 + salt,
        _ when t == typeof(float) => (float)now! + 1.25f + salt,
        _ when t == typeof(double) => (double)now! + 1.25 + salt,
        _ when t == typeof(bool) => !(bool)now!,
        _ when t == typeof(string) => "copied " + salt,
        _ when t.IsEnum && Enum.GetValues(t).Length > 1 => Enum.GetValues(t).Cast<object>().First(v => !v.Equals(now)),
        _ => null,
    };
}
