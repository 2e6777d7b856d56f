using Umbrafell.Engine.RaylibBackend;
using Source = Umbrafell.Engine.RaylibBackend.DrawCallCount.Source;

namespace Umbrafell.Desktop.Tests;

/// <summary>What begins a draw call: the library starts one when the texture or the primitive changes, and after a flush.</summary>
public class DrawCallCountTests
{
    // Textures: 7 and 8 are shared pages, 9 a font's own atlas, 20 a picture of its own.
    public static TheoryData<string, string> Frames => new()
    {
        { "page7 font7 page7", "FrameStart 1" },
        { "page7 font9 page7", "FrameStart 1, FontAndPage 2" },
        { "page7 page8 page7 page7", "FrameStart 1, PageAndPage 2" },
        { "font9 own20 font9", "FrameStart 1, OwnTexture 2" },
        { "page7 shape shape line page7", "FrameStart 1, Shape 3" },
        { "page7 clip page7 clip clip page7", "FrameStart 1, Clip 2" },
        { "page7 blend font7 texture page7", "FrameStart 1, Blend 1, TextureChange 1" },
        { "clip page7", "Clip 1" },
        // A shape that reads no texture stays in whatever call is open, else opens one on the page drawn last (7).
        { "page7 quad font9 quad quad page7", "FrameStart 1, FontAndPage 2" },
        { "clip quad page7", "Clip 1" },
        { "font9 line quad font9", "FrameStart 1, FontAndPage 1, Shape 2" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Each_call_is_counted_once_under_what_began_it(string frame, string expected)
    {
        var count = new DrawCallCount();
        count.Flushed(DrawCallCause.FrameStart);
        foreach (var step in frame.Split(' '))
        {
            switch (step)
            {
                case "shape": count.Draw(Source.Shape); break;
                case "quad": count.Shape(7); break;
                case "line": count.Draw(Source.Line); break;
                case "clip": count.Flushed(DrawCallCause.Clip); break;
                case "blend": count.Flushed(DrawCallCause.Blend); break;
                case "texture": count.Flushed(DrawCallCause.TextureChange); break;
                default:
                    var kind = step.StartsWith("page") ? Source.Page : step.StartsWith("font") ? Source.Font : Source.Own;
                    count.Draw(kind, uint.Parse(step.TrimStart('p', 'a', 'g', 'e', 'f', 'o', 'n', 't', 'w')));
                    break;
            }
        }
        var found = Enum.GetValues<DrawCallCause>().Where(c => count[c] > 0).Select(c => $"{c} {count[c]}");
        Assert.Equal(expected, string.Join(", ", found));
    }
}
