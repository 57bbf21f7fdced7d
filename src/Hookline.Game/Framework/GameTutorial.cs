using System.Collections;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Startup;

namespace Hookline.Game.Framework;

/// <summary>One instruction of the queue: its panel, the control it points at and that control's own parent.</summary>
public sealed class Tutorial
{
    /// <summary>Place in the queue, from 1; instructions with the same number are shown together.</summary>
    public int QueueID;

    /// <summary>The instruction's panel; its first button acknowledges it.</summary>
    public GameObject? Instruction;

    /// <summary>The interface object lifted into the tutorial panel while the instruction is shown.</summary>
    public Transform? TargetObject;

    public Transform? ParentCache;

    internal int SiblingCache;
}

/// <summary>
/// Walks the player through a fixed list of instructions, one at a time. The control an
/// instruction explains is lifted into the tutorial panel, at the same place on screen, so it
/// stands out above the backdrop; after the last acknowledgement one objective is reported done.
/// </summary>
public class GameTutorial : Component
{
    /// <summary>Game seconds before each instruction is shown.</summary>
    public float InstructionDelay = 1f;

    /// <summary>Game time scale while an instruction is on screen (0 freezes play).</summary>
    public float TimeScale = BRXSettings.GetDefaultTimeScale();

    public List<Tutorial> Instructions = [];
    public GameObject? TutorialPanel;

    /// <summary>Instructions started so far: the queue number of the one on screen.</summary>
    public int count;

    public WaitForSeconds? Delay;

    /// <summary>Numbers the instructions in list order, from 1.</summary>
    public void SpecifyIndex()
    {
        for (var i = 0; i < Instructions.Count; i++)
        {
            if (Instructions[i] is not null)
            {
                Instructions[i].QueueID = i + 1;
            }
        }
    }

    protected override void Start()
    {
        InitializeTutorial();
        QueueInstruction();
    }

    /// <summary>Acknowledges the instruction on screen and moves on; after the last one, reports the objective.</summary>
    public void QueueInstruction()
    {
        Time.TimeScale = BRXSettings.GetDefaultTimeScale();
        ResetParents();
        TutorialPanel.SetActiveIfAlive(false);
        if (count != Instructions.Count)
        {
            count++;
            StartCoroutine(ShowNextInstruction());
        }
        else
        {
            GameManager.Instance.ObjectiveComplete();
        }
    }

    private void InitializeTutorial()
    {
        TutorialPanel.SetActiveIfAlive(false);
        Delay = new WaitForSeconds(InstructionDelay);
        foreach (var step in Instructions)
        {
            if (step is null)
            {
                continue;
            }

            var button = step.Instruction.IsAlive() ? step.Instruction.GetComponentInChildren<Button>(includeInactive: true) : null;
            if (button is not null)
            {
                button.OnClick.AddListener(QueueInstruction);
            }
            else
            {
                Log.Warning($"Tutorial instruction {step.QueueID} has no button to acknowledge it.");
            }

            step.Instruction.SetActiveIfAlive(false);
            if (step.TargetObject is not null)
            {
                step.ParentCache = step.TargetObject.Parent;
                step.SiblingCache = step.TargetObject.GetSiblingIndex();
            }
        }
    }

    private IEnumerator ShowNextInstruction()
    {
        yield return Delay;
        TutorialPanel.SetActiveIfAlive(true);
        Time.TimeScale = TimeScale;
        foreach (var step in Instructions)
        {
            if (step is null)
            {
                continue;
            }

            if (step.QueueID == count)
            {
                step.Instruction.SetActiveIfAlive(true);
                if (TutorialPanel.IsAlive())
                {
                    Reparent(step.TargetObject, TutorialPanel.Transform);
                }
            }
            else
            {
                step.Instruction.SetActiveIfAlive(false);
            }
        }
    }

    private void ResetParents()
    {
        foreach (var step in Instructions)
        {
            if (step?.TargetObject is { } target && target.Parent != step.ParentCache)
            {
                Reparent(target, step.ParentCache);

                // Back at its old place among its siblings, so it draws as it did before.
                target.SetSiblingIndex(step.SiblingCache);
            }
        }
    }

    /// <summary>Moves a target under <paramref name="parent"/> without moving it on screen.</summary>
    private static void Reparent(Transform? target, Transform? parent)
    {
        if (!target.IsAlive())
        {
            return;
        }

        var rect = target.GameObject.GetComponent<RectTransform>();
        if (rect is not null)
        {
            rect.SetParent(parent, keepScreenRect: true);
        }
        else
        {
            target.SetParent(parent, worldPositionStays: true);
        }
    }
}
