using System.Collections;

namespace Umbrafell.App;

/// <summary>A named phase with an entering and a leaving routine.</summary>
public interface IState
{
    IEnumerator Start();
    IEnumerator End();
    string GetStateName();
}

/// <summary>Base of every state: the battle's, a unit turn's and the lobby screens'.</summary>
public abstract class BaseState : IState
{
    protected BaseState(string? stateName = null) => StateName = stateName;

    public string? StateName { get; }

    // Both default to the shared routine with no steps, which the state machines step without a guard.
    public virtual IEnumerator Start() => StateRunner.NoSteps;

    public virtual IEnumerator End() => StateRunner.NoSteps;

    public virtual string GetStateName() => string.IsNullOrEmpty(StateName) ? GetType().Name : StateName;
}
