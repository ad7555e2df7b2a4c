/*
 * Tests AnimationTrigger through the colours shown by the images and text it affects, and through
 * its own playing state. Each test builds a UiFixture and fires a trigger by name; those that
 * follow an effect then move time on, with Advance for an exact time or World.Step for a number of
 * steps.
 */
using Pointfall.Platform.Math;
using Pointfall.Platform.UI;

namespace Pointfall.Platform.Tests.UI;

public class AnimationTriggerTests
{
    // Colour of a transparent full-screen image under a trigger, at times into the effect.
    [Theory]
    [InlineData("hit", 0.05f, 1f, 0f, 0f, 0.55f)]
    [InlineData("hit", 0.275f, 0.5f, 0f, 0f, 0.275f)]
    [InlineData("heal", 0.05f, 0f, 1f, 0.2f, 0.45f)]
    [InlineData("hit", 0.6f, 0f, 0f, 0f, 0f)]
    public void Flashes_rise_and_fade_back_to_the_images_own_colour(string trigger, float t, float r, float g, float b, float a)
    {
        var f = new UiFixture();
        AnimationTrigger anim = f.CanvasObject.AddComponent<AnimationTrigger>();
        Image screen = f.Element("Screen", default, default).SceneObject.AddComponent<Image>();
        // With a clear base colour, the displayed colour is the flash alone, and a finished flash
        // reads as all zeros.
        screen.Color = Color.Clear;
        anim.SetTrigger(trigger);
        // The "hit" rows fit a linear fade from 0.05 to 0.5: 0.275 is halfway, so red drops from 1
        // to 0.5 and alpha from 0.55 to 0.275.
        anim.Advance(t);
        Color c = screen.DisplayColor;
        Assert.Equal(new[] { r, g, b, a }, new[] { c.R, c.G, c.B, c.A }, new ToleranceComparer(1e-4f));
        Assert.Equal(t < 0.5f, anim.IsPlaying);
    }

    [Fact]
    public void Output_fades_a_hidden_message_in_holds_it_and_hides_it_again()
    {
        var f = new UiFixture();
        Text text = f.Element("Console", default, default).SceneObject.AddComponent<Text>();
        AnimationTrigger anim = text.SceneObject.AddComponent<AnimationTrigger>();
        anim.HideWhenIdle = true;
        // Setting HideWhenIdle hides the text at once, before any trigger has fired.
        Assert.Equal(0f, text.DisplayColor.A);
        anim.SetTrigger("output");
        f.World.Step(30);
        Assert.Equal(1f, text.DisplayColor.A);
        Assert.Equal("output", anim.Current);
        f.World.Step(240);
        Assert.False(anim.IsPlaying);
        Assert.Equal(0f, text.DisplayColor.A);
        // LastTrigger outlives the effect.
        Assert.Equal("output", anim.LastTrigger);
        Assert.Equal(1, anim.TriggerCount);
    }

    [Fact]
    public void An_unknown_trigger_is_logged_and_changes_nothing()
    {
        var f = new UiFixture();
        AnimationTrigger anim = f.CanvasObject.AddComponent<AnimationTrigger>();
        anim.SetTrigger("explode");
        Assert.False(anim.IsPlaying);
        Assert.Equal(0, anim.TriggerCount);
        Assert.True(f.World.Log.Contains("UI: unknown animation trigger 'explode'"));
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within tolerance count as equal and so must share a hash code; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
