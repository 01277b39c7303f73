/*
 * Checks how a message name finds its receiver: a registered command class or, failing that, the
 * views that asked for the name. Tests register through the facade or the controller singleton,
 * send by name, and read what CountingCommand and RecordingView noted down.
 */
using Tidewater.Host.Framework;

namespace Tidewater.Host.Tests.Framework;

public sealed class ControllerTests : IDisposable
{
    private readonly HostScope _scope = new();

    /// <summary>
    /// Runs is static and shared by the tests here, so each one starts by emptying it.
    /// </summary>
    public ControllerTests() => CountingCommand.Runs.Clear();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void A_command_gets_every_message_of_its_name_and_a_fresh_object_each_time()
    {
        var facade = _scope.Facade;
        facade.RegisterCommand("Ping", typeof(CountingCommand));

        facade.SendMessageCommand("Ping", 1);
        facade.SendMessageCommand("Ping", 2);

        Assert.Equal(2, CountingCommand.Runs.Count);
        // Different instances show that a command cannot carry state in its fields from one
        // message to the next.
        Assert.NotSame(CountingCommand.Runs[0].Command, CountingCommand.Runs[1].Command);
        Assert.Equal([1, 2], CountingCommand.Runs.Select(r => (int)r.Message.Body!));
    }

    [Fact]
    public void A_name_with_a_command_never_reaches_the_views()
    {
        var view = new RecordingView();
        // The view asks for both names, but the command takes "Ping" whichever was registered
        // first, and only "Pong" is left for the view.
        Controller.Instance.RegisterViewCommand(view, ["Ping", "Pong"]);
        _scope.Facade.RegisterCommand("Ping", typeof(CountingCommand));

        _scope.Facade.SendMessageCommand("Ping");
        _scope.Facade.SendMessageCommand("Pong");

        Assert.Single(CountingCommand.Runs);
        Assert.Equal(["Pong"], view.Received);
    }

    [Fact]
    public void A_view_registered_twice_hears_a_message_once_and_later_names_are_appended()
    {
        var view = new RecordingView();
        var other = new RecordingView();
        var controller = Controller.Instance;
        controller.RegisterViewCommand(view, ["A"]);
        // The second registration repeats "A" and adds "B". The repeat must not cause a second
        // delivery, and the new name must not replace the old one.
        controller.RegisterViewCommand(view, ["A", "B"]);
        controller.RegisterViewCommand(other, ["B"]);

        _scope.Facade.SendMessageCommand("A");
        _scope.Facade.SendMessageCommand("B");

        Assert.Equal(["A", "B"], view.Received);
        Assert.Equal(["B"], other.Received);
    }

    [Fact]
    public void A_removed_name_no_longer_reaches_the_view_but_its_other_names_do()
    {
        var view = new RecordingView();
        var controller = Controller.Instance;
        controller.RegisterViewCommand(view, ["A", "B"]);
        // "Unknown" was never registered for this view, and removing it must pass without an
        // error.
        controller.RemoveViewCommand(view, ["A", "Unknown"]);

        _scope.Facade.SendMessageCommand("A");
        _scope.Facade.SendMessageCommand("B");

        Assert.Equal(["B"], view.Received);

        // The view's entry survives an empty list: registering again appends to it.
        controller.RemoveViewCommand(view, ["B"]);
        controller.RegisterViewCommand(view, ["A"]);
        _scope.Facade.SendMessageCommand("A");
        Assert.Equal(["B", "A"], view.Received);
    }

    [Fact]
    public void A_registered_class_that_is_not_a_command_is_made_and_ignored()
    {
        // A static counter, reset here because it keeps its value between tests.
        NotACommand.Made = 0;
        var view = new RecordingView();
        Controller.Instance.RegisterViewCommand(view, ["Odd"]);
        _scope.Facade.RegisterCommand("Odd", typeof(NotACommand));

        _scope.Facade.SendMessageCommand("Odd");

        // The object is created even though it cannot be executed, and its registration still
        // keeps the message from the view.
        Assert.Equal(1, NotACommand.Made);
        Assert.Empty(view.Received);
    }

    [Fact]
    public void Multi_registration_and_removal_cover_every_name()
    {
        var facade = _scope.Facade;
        facade.RegisterMultiCommand(typeof(CountingCommand), "X", "Y");
        Assert.True(facade.HasCommand("X") && facade.HasCommand("Y"));

        facade.RemoveMultiCommand("X", "Y");

        Assert.False(facade.HasCommand("X"));
        Assert.False(facade.HasCommand("Y"));
        // Sending a name that has no receiver left does nothing and throws nothing.
        facade.SendMessageCommand("X");
        Assert.Empty(CountingCommand.Runs);
    }

    [Theory]
    [InlineData(null, null, "Notification Name: N\nBody:null\nType:")]
    [InlineData("body", "kind", "Notification Name: N\nBody:body\nType:kind")]
    public void A_message_describes_itself(string? body, string? type, string expected) =>
        Assert.Equal(expected, new Message("N", body, type).ToString());
}
