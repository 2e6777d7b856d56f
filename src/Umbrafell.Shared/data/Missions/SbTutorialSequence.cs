/*
 * Carries a scripted tutorial as plain data: a sequence holds ordered steps, and each step has its
 * dialogues, anchor and size settings, wait settings, and two action keys with separate argument
 * lists.
 */
using System.Numerics;

namespace Umbrafell.Data;

/// <summary>A scripted tutorial sequence.</summary>
public sealed class SbTutorialSequence
{
    public string assetName = "";
    public string tutorialId = "";
    public List<TutorialStepData> steps = new();
}

public sealed class TutorialStepData
{
    public List<string> dialogues = new();
    public string anchorKey = "";
    public bool useTargetSize = true;
    public Vector2 fixedSize = new(400f, 200f);
    public Vector2 padding = Vector2.Zero;
    public Vector2 anchorOffset = Vector2.Zero;
    public string actionKey = "";
    /// <summary>
    /// Being a list rather than a dictionary, this keeps the order of the arguments and does not
    /// reject a repeated key.
    /// </summary>
    public List<TutorialArg> actionArgs = new();
    public bool waitForAnchor;
    public float waitTimeout = 3f;
    public bool proceedOnBackgroundClick;
    public string onEnterActionKey = "";
    public List<TutorialArg> onEnterActionArgs = new();
}

/// <summary>A key-value argument of a tutorial action.</summary>
public sealed class TutorialArg
{
    public string key = "";
    public string value = "";

    public TutorialArg() { }

    public TutorialArg(string key, string value)
    {
        this.key = key;
        this.value = value;
    }
}
