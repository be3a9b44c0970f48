/*
 * Checks that OpenCloseToggle alternates between showing and hiding its object, with an animation
 * that runs on real time and can be reversed midway. The object's active state at the first toggle
 * decides the first direction: hidden opens, shown closes. Tests call Toggle, advance the host,
 * then read the active state, scale, alpha or Openness.
 */
using Curbside.Platform.UI;

namespace Curbside.Platform.Tests.UI;

public class OpenCloseToggleTests
{
    [Fact]
    public void Each_use_plays_the_opposite_of_the_last_state()
    {
        using var f = new UiFixture();
        var panel = f.Panel("PausePanel", 200, 100, 600, 400).GameObject;
        panel.SetActive(false); // built hidden: closed
        var toggle = panel.AddComponent<OpenCloseToggle>();
        var states = new List<string>();
        toggle.Opened += () => states.Add("opened");
        toggle.Closed += () => states.Add("closed");

        for (int use = 0; use < 4; use++)
        {
            toggle.Toggle();
            Assert.True(panel.ActiveSelf); // a toggle always shows the object first
            // Half a second must outlast the default animation, because the last closing has to
            // leave the panel inactive.
            f.Host.Advance(0.5);
        }

        Assert.Equal(new[] { "opened", "closed", "opened", "closed" }, states);
        Assert.False(panel.ActiveSelf);
        Assert.False(toggle.IsOpen);
    }

    [Fact]
    public void A_panel_built_shown_closes_on_its_first_toggle_and_fades_while_time_is_stopped()
    {
        using var f = new UiFixture();
        var fade = f.Panel("FadePanel", 0, 0, 1024, 576);
        var toggle = fade.GameObject.AddComponent<OpenCloseToggle>();
        // With a closed scale of 1 both ends of the animation have the same size, which leaves
        // only the alpha to change.
        toggle.ClosedScale = 1f;
        f.Host.Time.TimeScale = 0f;

        toggle.Toggle();
        f.Host.Advance(toggle.Duration / 2);
        var group = fade.GetComponent<CanvasGroup>()!;
        // The wide range only asks for a value partway through, whatever the easing curve.
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        Assert.Equal(1f, fade.Transform.LocalScale.X); // no pop for a fade

        f.Host.Advance(toggle.Duration);
        Assert.False(fade.GameObject.ActiveSelf);

        toggle.Toggle();
        f.Host.Advance(toggle.Duration + 0.1);
        Assert.True(fade.GameObject.ActiveSelf);
        Assert.Equal(1f, group.Alpha, 3);
    }

    [Fact]
    public void A_toggle_during_an_animation_turns_back_from_where_it_is()
    {
        using var f = new UiFixture();
        var panel = f.Panel("Brief", 200, 100, 600, 400).GameObject;
        panel.SetActive(false);
        var toggle = panel.AddComponent<OpenCloseToggle>();
        toggle.Duration = 1f;

        toggle.Toggle();
        // 0.6 s of a 1 s opening should give an openness near 0.6.
        f.Host.Advance(0.6);
        float mid = toggle.Openness;
        Assert.InRange(mid, 0.5f, 0.7f);

        toggle.Toggle();
        f.Host.Frames(1);
        Assert.True(toggle.Openness < mid && toggle.Openness > mid - 0.1f); // no jump to fully open
        // Closing from about 0.6 takes about 0.6 s, so 0.7 s finishes it; a close restarted from
        // fully open would still have about 0.3 s to run and leave the panel active.
        f.Host.Advance(0.7);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0.85f, panel.Transform.LocalScale.X, 3); // closed scale, remembered from the built one
    }
}
