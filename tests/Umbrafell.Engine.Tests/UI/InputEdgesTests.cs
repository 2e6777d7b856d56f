using Umbrafell.Engine.Input;

namespace Umbrafell.Engine.Tests.UI;

public class ButtonEdgesTests
{
    /// <summary>
    /// Events between two frames ('p' press, 'r' release, '|' a frame taken) and what each frame saw:
    /// 'P' pressed, 'R' released, 'd' down afterwards, '-' nothing.
    /// </summary>
    [Theory]
    [InlineData("pr|", "PR")]                  // a quick click is one click
    [InlineData("prprpr|||", "PR PR PR")]      // three quick clicks, one a frame
    [InlineData("p|r|", "Pd R")]               // a slow click
    [InlineData("p|rp|||", "Pd R Pd d")]       // let go and pressed again between frames: the release first
    [InlineData("pp|rr|r|", "Pd R -")]         // repeats of the state it already has change nothing
    [InlineData("r||", "- -")]                 // a release without its press (pressed outside) is no edge
    public void Every_edge_reaches_a_frame_in_order(string events, string frames)
    {
        var edges = new ButtonEdges();
        var seen = new List<string>();
        foreach (var e in events)
        {
            if (e == 'p') edges.Press();
            else if (e == 'r') edges.Release();
            else
            {
                edges.TakeFrame(out var down, out var pressed, out var released);
                var frame = (pressed ? "P" : "") + (released ? "R" : "") + (down ? "d" : "");
                seen.Add(frame.Length == 0 ? "-" : frame);
            }
        }
        Assert.Equal(frames, string.Join(' ', seen));
    }
}

public class KeyPressesTests
{
    [Fact]
    public void A_key_tapped_again_before_the_frame_is_pressed_again_in_the_next()
    {
        var presses = new KeyPresses();
        foreach (var key in new[] { Key.A, Key.Escape, Key.A, Key.A }) presses.Add(key);
        var frames = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            var frame = new List<Key>();
            presses.TakeFrame(frame);
            frames.Add(string.Join('+', frame));
        }
        Assert.Equal(["A+Escape", "A", "A", ""], frames);
    }
}
