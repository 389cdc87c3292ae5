namespace MallowDash.Game.Opponents;

/// <summary>
/// A small finite-state machine over an owner of type <typeparamref name="T"/>: one state object per
/// class, switched by class, ticked by its owner. A change takes effect inside the call that asks for
/// it (exit of the old state, then enter of the new one); there is no queue, timer or history.
/// </summary>
public class StateMachine<T>
{
    private readonly Dictionary<Type, State<T>> registeredStates;

    public StateMachine()
    {
        registeredStates = new Dictionary<Type, State<T>>();
    }

    /// <summary>Uses <paramref name="states"/> itself as the registry (shared, not copied).</summary>
    public StateMachine(Dictionary<Type, State<T>> states)
    {
        registeredStates = states ?? new Dictionary<Type, State<T>>();
    }

    /// <summary>Every registered state, keyed by its most-derived class.</summary>
    public IReadOnlyDictionary<Type, State<T>> RegisteredStates => registeredStates;

    /// <summary>The state that receives ticks; null until the first successful change.</summary>
    public State<T>? CurrentState { get; private set; }

    /// <summary>Registers a state under its own class. The first state of a class stays; a second is ignored with a warning.</summary>
    public void AddState(State<T> state)
    {
        if (state is null)
        {
            Log.Warning("StateMachine was given no state to add", this);
            return;
        }

        var key = state.GetType();
        if (registeredStates.ContainsKey(key))
        {
            Log.Warning($"StateMachine already contains a state of type {key.FullName}", this);
            return;
        }
        registeredStates.Add(key, state);
    }

    /// <summary>Forwards one tick to the current state, if any.</summary>
    public void Tick() => CurrentState?.Update();

    /// <summary>
    /// Makes the registered state of class <paramref name="type"/> current: the old state's exit, then the
    /// new state's enter, both before this returns. Changing to the current class exits and re-enters it.
    /// An unregistered class logs an error and changes nothing.
    /// </summary>
    public void ChangeState(Type type)
    {
        if (type is null || !registeredStates.TryGetValue(type, out var next))
        {
            Log.Error($"{type?.FullName ?? "null"} state doesn't exist in Registered States", this);
            return;
        }

        CurrentState?.ExitState();
        CurrentState = next;
        next.EnterState();
    }

    public void ChangeState<TState>() where TState : State<T> => ChangeState(typeof(TState));
}

/// <summary>One state of a <see cref="StateMachine{T}"/>. It does not register itself: its creator calls AddState.</summary>
public class State<T>
{
    public StateMachine<T> StateMachine;

    public T Owner;

    public State(StateMachine<T> stateMachine, T owner)
    {
        StateMachine = stateMachine;
        Owner = owner;
    }

    /// <summary>Called when the state becomes current.</summary>
    public virtual void EnterState() { }

    /// <summary>Called on every tick while the state is current.</summary>
    public virtual void Update() { }

    /// <summary>Called when the state stops being current.</summary>
    public virtual void ExitState() { }
}
