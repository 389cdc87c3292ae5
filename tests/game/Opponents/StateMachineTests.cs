/*
 * Drives StateMachine with small states that append every enter, update and exit to one shared
 * Journal, so the order of calls can be compared as a list of strings. Machine builds the journal
 * and the machine and registers whatever its factories return; a test then moves it with
 * ChangeState and Tick. Errors and warnings are read from a log capture opened with the test
 * instance and closed in Dispose. xUnit makes a new instance for each test, so journals, machines
 * and captures start empty.
 */
namespace MallowDash.Game.Tests.Opponents;

public sealed class StateMachineTests : IDisposable
{
    private readonly CapturingLogSink sink = Log.Capture();


    public void Dispose() => sink.Dispose();

    /// <summary>The owner: a journal every state writes into.</summary>
    public sealed class Journal
    {
        public readonly List<string> Lines = new();
        /// <summary>
        /// Null until a test sets it, so an update then only writes its line. It receives the
        /// machine, which lets a test change state in the middle of an update.
        /// </summary>
        public Action<StateMachine<Journal>>? OnWalkUpdate;
    }

    /// <summary>
    /// The tag goes into each journal line, so two states of the same class can still be told
    /// apart.
    /// </summary>
    public class Walk(StateMachine<Journal> machine, Journal owner, string tag = "walk") : State<Journal>(machine, owner)
    {
        public readonly string Tag = tag;

        public override void EnterState() => Owner.Lines.Add($"enter {Tag}");

        public override void Update()
        {
            // Written before the hook runs, so "update walk" comes ahead of anything a change made
            // inside the hook records.
            Owner.Lines.Add($"update {Tag}");
            Owner.OnWalkUpdate?.Invoke(StateMachine);
        }

        public override void ExitState() => Owner.Lines.Add($"exit {Tag}");
    }

    /// <summary>
    /// Adds no behaviour, but its runtime type differs from Walk, and that type is the key under
    /// which the machine registers and finds a state.
    /// </summary>
    public class Run(StateMachine<Journal> machine, Journal owner) : Walk(machine, owner, "run") { }

    public class Rest(StateMachine<Journal> machine, Journal owner) : Walk(machine, owner, "rest") { }

    /// <summary>
    /// Takes factories because a state needs the machine and the journal in its constructor, and
    /// both are created only here. Nothing is entered, so CurrentState stays null until the test
    /// changes state.
    /// </summary>
    private static (StateMachine<Journal>, Journal) Machine(params Func<StateMachine<Journal>, Journal, State<Journal>>[] states)
    {
        var journal = new Journal();
        var machine = new StateMachine<Journal>();
        foreach (var make in states) machine.AddState(make(machine, journal));
        return (machine, journal);
    }

    [Fact]
    public void Idle_machine_ignores_ticks_and_an_unregistered_first_change_leaves_it_idle()
    {
        var (machine, journal) = Machine((m, j) => new Walk(m, j));
        machine.Tick();
        machine.ChangeState(typeof(Run));
        machine.Tick();

        Assert.Null(machine.CurrentState);
        Assert.Empty(journal.Lines);
        var error = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Equal($"{typeof(Run).FullName} state doesn't exist in Registered States", error.Message);
    }

    [Fact]
    public void Unregistered_change_while_running_keeps_the_current_state_ticking()
    {
        var (machine, journal) = Machine((m, j) => new Walk(m, j));
        machine.ChangeState<Walk>();
        // The lookup has to fail before the running state is left: the journal below holds no
        // "exit walk".
        machine.ChangeState(typeof(Rest));
        machine.Tick();

        Assert.IsType<Walk>(machine.CurrentState);
        Assert.Equal(["enter walk", "update walk"], journal.Lines);
        Assert.Equal(1, sink.Count($"{typeof(Rest).FullName} state doesn't exist in Registered States", LogLevel.Error));
    }

    [Fact]
    public void Changing_to_the_current_class_exits_and_enters_the_same_object()
    {
        var (machine, journal) = Machine((m, j) => new Walk(m, j), (m, j) => new Run(m, j));
        machine.ChangeState(typeof(Walk));
        var walk = machine.CurrentState;
        // A change to the current class is not skipped as a no-op; the same object gets ExitState
        // and then EnterState.
        machine.ChangeState(typeof(Walk));

        Assert.Same(walk, machine.CurrentState);
        Assert.Equal(["enter walk", "exit walk", "enter walk"], journal.Lines);
    }

    [Fact]
    public void A_second_state_of_a_class_is_ignored_with_one_warning()
    {
        var journal = new Journal();
        var machine = new StateMachine<Journal>();
        var first = new Walk(machine, journal, "first");
        machine.AddState(first);
        // Shares the key typeof(Walk) with the first state, so it is dropped instead of replacing
        // it. The "enter first" line at the end proves which one stayed.
        machine.AddState(new Walk(machine, journal, "second"));
        machine.AddState(new Run(machine, journal)); // a subclass is a class of its own

        Assert.Equal(2, machine.RegisteredStates.Count);
        Assert.Same(first, machine.RegisteredStates[typeof(Walk)]);
        Assert.Null(machine.CurrentState); // adding changes nothing and calls nothing
        Assert.Empty(journal.Lines);
        Assert.Equal(1, sink.Count($"StateMachine already contains a state of type {typeof(Walk).FullName}", LogLevel.Warning));
        Assert.Single(sink.Entries);

        machine.ChangeState(typeof(Walk));
        Assert.Same(first, machine.CurrentState);
        Assert.Equal(["enter first"], journal.Lines);
    }

    [Fact]
    public void A_change_asked_from_update_completes_before_the_rest_of_that_update_runs()
    {
        var (machine, journal) = Machine((m, j) => new Walk(m, j), (m, j) => new Run(m, j), (m, j) => new Rest(m, j));
        machine.ChangeState(typeof(Walk));
        journal.OnWalkUpdate = m =>
        {
            // Without this return the second tick, which updates Rest, would change to Run and
            // Rest all over again.
            if (m.CurrentState is Run or Rest) return; // the run and rest states share this hook
            m.ChangeState(typeof(Run));
            journal.Lines.Add($"walk goes on with {m.CurrentState!.GetType().Name} current");
            m.ChangeState(typeof(Rest));
            journal.Lines.Add("walk update ends");
        };

        machine.Tick();
        // ChangeState runs exit and enter before it returns, so their lines fall between the lines
        // the hook writes itself.
        Assert.Equal(
            ["enter walk", "update walk", "exit walk", "enter run", "walk goes on with Run current",
             "exit run", "enter rest", "walk update ends"],
            journal.Lines);

        journal.Lines.Clear();
        machine.Tick();
        Assert.Equal(["update rest"], journal.Lines); // the new state's first update is on the next tick
    }

    [Fact]
    public void A_map_given_to_the_constructor_is_the_registry_itself()
    {
        var journal = new Journal();
        var map = new Dictionary<Type, State<Journal>>();
        var machine = new StateMachine<Journal>(map);
        // Goes into the map behind the machine's back after construction; ChangeState still finds
        // it, which it could not do with a copy.
        map.Add(typeof(Walk), new Walk(machine, journal));
        machine.AddState(new Run(machine, journal));

        Assert.Same(map, machine.RegisteredStates);
        Assert.True(map.ContainsKey(typeof(Run)));
        Assert.Null(machine.CurrentState);
        machine.ChangeState(typeof(Walk));
        Assert.Equal(["enter walk"], journal.Lines);
        Assert.Same(machine, map[typeof(Run)].StateMachine);
        Assert.Same(journal, map[typeof(Run)].Owner);
    }
}
