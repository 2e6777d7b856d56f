namespace Umbrafell.Backend.Contracts;

/// <summary>A request that changes the player's state under an operation id, so that a repeat is applied once.</summary>
public interface IOperationRequest
{
    string OpId { get; }
}
