/*
 * Reads the shader sources as plain text, so no window or graphics driver is needed. Variants
 * lists the flag combinations that Shaders.Exists accepts, and the theories fetch each one's
 * vertex or fragment source. Declared pulls the in and out names from a source with the Varying
 * pattern, and the tests compare the two stages. Further checks look for text that must appear
 * only under certain flags, and count braces to catch a piece left open.
 */
using System.Text.RegularExpressions;
using Curbside.Platform.Raylib;

namespace Curbside.Tests;

/// <summary>
/// The lit programs are put together from pieces per variant; a varying one stage writes and the
/// other does not read (or reads and nobody writes) only fails when a window links it.
/// </summary>
public sealed partial class ShaderSourceTests
{
    /// <summary>
    /// Counts through every number up to Everything, so each combination of flags is considered,
    /// and leaves out those that are not built. A new flag is covered once Everything includes it.
    /// </summary>
    public static TheoryData<int> Variants()
    {
        var d = new TheoryData<int>();
        for (int v = 0; v <= (int)LitVariant.Everything; v++)
            if (Shaders.Exists((LitVariant)v)) d.Add(v);
        return d;
    }

    /// <summary>
    /// Group 1 is the direction and group 2 the name. It matches one declaration per line, starting
    /// with in, out or flat: "flat out vec3 a;" gives out and a, while a line that starts with
    /// layout(...) or names two variables is passed over.
    /// </summary>
    [GeneratedRegex(@"^\s*(?:flat\s+)?(in|out)\s+\w+\s+(\w+)\s*;", RegexOptions.Multiline)]
    private static partial Regex Varying();

    /// <summary>
    /// Ask a vertex source for "out" and a fragment source for "in"; a vertex stage's own "in"
    /// names are mesh attributes, not varyings.
    /// </summary>
    private static HashSet<string> Declared(string source, string kind) =>
        Varying().Matches(source).Where(m => m.Groups[1].Value == kind).Select(m => m.Groups[2].Value).ToHashSet();

    [Theory]
    [MemberData(nameof(Variants))]
    public void Every_variant_reads_in_the_fragment_stage_what_its_vertex_stage_writes(int variant)
    {
        var v = (LitVariant)variant;
        var vs = Shaders.Vertex(v);
        var fs = Shaders.Fragment(v);
        var written = Declared(vs, "out");
        var read = Declared(fs, "in");
        // Subset takes the larger set first: each name read must be written, while a written name
        // nobody reads is let through.
        Assert.Subset(written, read);
        // Each varying the vertex stage declares it also sets.
        foreach (var name in written) Assert.Matches(new Regex($@"\b{name}\s*=[^=]"), vs);
        // The source is joined from pieces, and two that both brought a main would not compile.
        Assert.Single(Regex.Matches(vs, @"void main\(\)"));
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Only_programs_a_local_light_can_reach_carry_light_terms(int variant)
    {
        var v = (LitVariant)variant;
        var vs = Shaders.Vertex(v);
        bool lit = !v.HasFlag(LitVariant.NoLocalLight);
        Assert.Equal(lit, vs.Contains("uniform int lightCount;"));
        Assert.Equal(lit, vs.Contains("localLight(world.xyz, n)"));
        // The directional light is there either way.
        Assert.Contains("sunColor * max(dot(n, -sunDir), 0.0)", vs);
        Assert.Equal(CountBraces(vs, '{'), CountBraces(vs, '}'));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pool_programs_read_what_their_vertex_stage_writes_and_only_spots_have_a_cone(bool spot)
    {
        var vs = Shaders.PoolVertex(spot);
        var fs = Shaders.PoolFragment(spot);
        var written = Declared(vs, "out");
        // Stricter than for the lit variants: the sets must be equal, so an output left unread
        // fails as well.
        Assert.Equal(written, Declared(fs, "in"));
        foreach (var name in written) Assert.Matches(new Regex($@"\b{name}\s*=[^=]"), vs);
        // The light comes with the vertices: no uniforms but the camera's.
        Assert.DoesNotContain("uniform vec4", fs);
        Assert.Equal(spot, fs.Contains("smoothstep"));
        Assert.Equal(spot, written.Contains("lightDir"));
        Assert.Equal(CountBraces(vs, '{'), CountBraces(vs, '}'));
        Assert.Equal(CountBraces(fs, '{'), CountBraces(fs, '}'));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sky_programs_read_what_the_dome_writes(bool stars)
    {
        var fs = Shaders.SkyFragment(stars);
        // The dome's outputs are the larger set here, so a sky program may leave some of them
        // unread.
        Assert.Subset(Declared(Shaders.SkyVertex, "out"), Declared(fs, "in"));
        Assert.Equal(stars, fs.Contains("h >> 8"));
        Assert.Equal(CountBraces(fs, '{'), CountBraces(fs, '}'));
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Only_window_grid_programs_work_panes_out_and_they_never_look_the_texture_up(int variant)
    {
        var v = (LitVariant)variant;
        var fs = Shaders.Fragment(v);
        bool grid = v.HasFlag(LitVariant.Windows);
        Assert.Equal(grid, fs.Contains("uniform vec4 pane;"));
        Assert.Equal(grid, fs.Contains("fwidth(cell)"));
        // A variant that is Flat and has no grid is held to neither rule.
        if (grid) Assert.DoesNotContain("texture(texture0", fs);
        else if (!v.HasFlag(LitVariant.Flat)) Assert.Contains("texture(texture0, fragUv)", fs);
        Assert.Equal(CountBraces(fs, '{'), CountBraces(fs, '}'));
    }

    [Fact]
    public void Window_grids_are_built_only_for_single_textured_draws()
    {
        // Windows is refused with Flat or with Instanced, yet allowed together with the three
        // other flags below.
        Assert.False(Shaders.Exists(LitVariant.Windows | LitVariant.Flat));
        Assert.False(Shaders.Exists(LitVariant.Windows | LitVariant.Instanced));
        Assert.True(Shaders.Exists(LitVariant.Windows | LitVariant.Surface | LitVariant.SeeThrough | LitVariant.NoLocalLight));
        // Every flag but the grid's is one of the base table's.
        Assert.Equal(LitVariant.Everything, LitVariant.All | LitVariant.Windows);
    }

    /// <summary>
    /// Compares totals only: it notices a missing or extra brace, not braces in the wrong order.
    /// </summary>
    private static int CountBraces(string s, char c) => s.Count(x => x == c);
}
