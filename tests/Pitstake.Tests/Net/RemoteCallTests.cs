/*
 * Calls methods by name through a network view in a single game that never connects, so what shows
 * is the local half of a remote call. Setup puts the view and a receiver on one object; view.Rpc
 * looks there for a marked method that fits the arguments, and the method adds a line to Calls.
 * The tests then compare that list.
 */
using System.Numerics;
using Pitstake.Platform.Core;
using Pitstake.Platform.Net;

namespace Pitstake.Tests.Net;

public class RemoteCallTests
{
    /// <summary>
    /// The two Score overloads differ in their parameters, so the arguments must choose between
    /// them. Hidden is private and Unmarked public, and neither has the attribute: the mark
    /// decides, not the visibility.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();

        [RelayCall] private void ChatMessage() => Calls.Add("ChatMessage");
        [RelayCall] private void Score(int points) => Calls.Add($"Score {points}");
        [RelayCall] private void Score(string who, float time) => Calls.Add($"Score {who} {time}");
        [RelayCall] public void Place(Vector3 at, Quaternion facing) => Calls.Add($"Place {at.X} {facing.W}");
        private void Hidden() => Calls.Add("Hidden");
        public void Unmarked() => Calls.Add("Unmarked");
    }

    private class BaseReceiver : Component
    {
        public readonly List<string> Calls = new();
        [RelayCall] private void FromBase() => Calls.Add("FromBase");
    }

    /// <summary>
    /// .NET reflection on a derived type leaves out the private methods of its base, so a lookup
    /// that asked only this type would miss FromBase.
    /// </summary>
    private sealed class DerivedReceiver : BaseReceiver { }

    private static (Engine Engine, NetworkView View, T Receiver) Setup<T>() where T : Component, new()
    {
        // Both are filled in by the scene callback, which has to run before WithScene returns
        // because the tuple reads them straight after.
        NetworkView view = null!;
        T receiver = null!;
        var engine = TestEngine.WithScene(s =>
        {
            var obj = s.Create("line");
            view = obj.AddComponent<NetworkView>();
            receiver = obj.AddComponent<T>();
        });
        return (engine, view, receiver);
    }

    [Theory]
    [InlineData("ChatMessage", new object[0], "ChatMessage")]
    [InlineData("Score", new object[] { 3 }, "Score 3")]
    [InlineData("Score", new object[] { "ann", 12.5f }, "Score ann 12.5")]
    public void A_call_to_all_runs_here_at_once_by_name_and_argument_types(string method, object[] args, string expected)
    {
        var (engine, view, receiver) = Setup<Receiver>();
        view.Rpc(method, RpcTarget.All, args);
        // No step lies between the call and this check, so the method must have run inside Rpc
        // itself.
        Assert.Equal(new[] { expected }, receiver.Calls);
        engine.Dispose();
    }

    [Theory]
    [InlineData("Hidden")]
    [InlineData("Unmarked")]
    [InlineData("Nothing")]
    public void Only_marked_methods_are_run_by_name(string method)
    {
        var (engine, view, receiver) = Setup<Receiver>();
        view.Rpc(method, RpcTarget.All);
        Assert.Empty(receiver.Calls);
        Assert.True(engine.Log.Contains(method, LogLevel.Warning));
        engine.Dispose();
    }

    [Fact]
    public void Arguments_that_fit_no_overload_run_nothing()
    {
        var (engine, view, receiver) = Setup<Receiver>();
        // A float is not turned into the int that Score(int) takes, and 3, 4 has the right count
        // for the other overload but an int where the string belongs.
        view.Rpc("Score", RpcTarget.All, 3f);
        view.Rpc("Score", RpcTarget.All, 3, 4);
        Assert.Empty(receiver.Calls);
        engine.Dispose();
    }

    [Fact]
    public void A_call_to_others_does_not_run_here()
    {
        var (engine, view, receiver) = Setup<Receiver>();
        view.Rpc("ChatMessage", RpcTarget.Others);
        Assert.Empty(receiver.Calls);
        engine.Dispose();
    }

    [Fact]
    public void A_private_marked_method_of_a_base_class_is_found()
    {
        var (engine, view, receiver) = Setup<DerivedReceiver>();
        view.Rpc("FromBase", RpcTarget.All);
        Assert.Equal(["FromBase"], receiver.Calls);
        engine.Dispose();
    }
}
