namespace Selvane.Consent;

/// <summary>What a consent screen answered: new states, or an error text.</summary>
public readonly struct ConsentViewResult
{
    readonly IReadOnlyList<ConsentState>? states;

    public ConsentViewResult(IReadOnlyList<ConsentState> states)
    {
        Error = null;
        this.states = states;
    }

    public ConsentViewResult(string error)
    {
        Error = error;
        states = null;
    }

    /// <summary>Null or empty on success.</summary>
    public string? Error { get; }
    public IReadOnlyList<ConsentState> ConsentsStates => states ?? [];
    public bool IsSuccess => string.IsNullOrEmpty(Error);

    public override string ToString() => IsSuccess ? $"{ConsentsStates.Count} states" : "error: " + Error;
}
