using Tidewater.Engine.Input;

namespace Tidewater.UI.Tests.Texts;

public class TextInputCaretTests
{
    private static TextInput Focused(UiFixture ui, string text)
    {
        var input = new TextInput { fontSize = 16 };
        input.SetSize(180, 24);
        ui.Root.AddChild(input);
        input.text = text;
        input.RequestFocus();
        return input;
    }

    [Fact]
    public void Typed_and_pasted_text_goes_in_at_the_caret()
    {
        using var ui = new UiFixture();
        var input = Focused(ui, "helo");
        input.caretPosition = 3;
        ui.Input.Type("l");
        ui.Frame();
        Assert.Equal("hello", input.text);
        Assert.Equal(4, input.caretPosition);
        // What the window hands over for a paste or an input method's composition arrives the same way.
        ui.Input.Type(" wörld 世界");
        ui.Frame();
        Assert.Equal("hell wörld 世界o", input.text);
        ui.Input.Tap(KeyCode.End);
        ui.Frame();
        ui.Input.Type("\b");
        ui.Frame();
        Assert.Equal("hell wörld 世界", input.text);
    }

    [Fact]
    public void The_caret_steps_over_whole_characters()
    {
        using var ui = new UiFixture();
        // e + combining acute, a surrogate-pair emoji, a family emoji joined with ZWJ.
        var input = Focused(ui, "ae\u0301\U0001F600\U0001F468\u200D\U0001F469b");
        input.caretPosition = 0;
        var stops = new List<int> { 0 };
        for (int i = 0; i < 6; i++)
        {
            ui.Input.Tap(KeyCode.RightArrow);
            ui.Frame();
            ui.Frame(); // the key is up again, so the next tap is a new press
            stops.Add(input.caretPosition);
        }
        Assert.Equal([0, 1, 3, 5, 10, 11, 11], stops);
        input.caretPosition = 4; // inside the pair: moved back to its start
        Assert.Equal(3, input.caretPosition);
        ui.Input.Tap(KeyCode.Delete);
        ui.Frame();
        Assert.Equal("ae\u0301\U0001F468\u200D\U0001F469b", input.text);
    }

    [Fact]
    public void In_right_to_left_text_the_caret_moves_leftwards_and_numbers_keep_their_order()
    {
        using var ui = new UiFixture();
        var input = Focused(ui, "שלום 123");
        input.caretPosition = 0;
        float start = input.caretRect.x;
        ui.Input.Tap(KeyCode.LeftArrow); // in a right-to-left paragraph Left goes forward in the text
        ui.Frame();
        Assert.Equal(1, input.caretPosition);
        Assert.True(input.caretRect.x < start, "the caret moved left through the Hebrew word");
        // Inside the number the caret runs left to right: before "2" is right of before "1".
        input.caretPosition = 5;
        float beforeOne = input.caretRect.x;
        input.caretPosition = 6;
        Assert.True(input.caretRect.x > beforeOne);
    }
}
