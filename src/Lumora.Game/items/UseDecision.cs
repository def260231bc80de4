namespace InGame;

/// <summary>The use check's answer: the step, the line or question it shows, and whether the oblivion card's bar reset waits on the answer.</summary>
public readonly record struct UseDecision(UseStep Step, string? Text = null, bool ResetSkillPages = false)
{
    /// <summary>What the callers take as "it went ahead": a quick-use slot starts its cooldown only then.</summary>
    public bool WentAhead => Step is UseStep.Confirm or UseStep.ConfirmLearn or UseStep.Send or UseStep.Rename or UseStep.ShowDetails;
}
