/*
 * Turns what one look finds on screen into at most one step of sign-up or menu play. Look picks
 * the handler for whatever is showing, and the handler queues clicks and keys on the bot's hand,
 * which play out before the next look. No handler waits for a result: the next look reads the
 * screen again and carries on from there. Reached and a failed AnswerError end the bot's duty
 * through _done and _gaveUp.
 */
using Meowrathon.Engine;
using Meowrathon.Engine.Input;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account.Profile;
using Meowrathon.Game.Frontend;

namespace Meowrathon.Bots;

// What the bot does on each screen, and how it finds and reaches the controls on it.
internal sealed partial class MenuBot
{
    private void AnswerError(ErrorManager dialog)
    {
        if (!Retry(dialog, 60))
        {
            Fail($"giving up after {MaxRetries} retries; the dialog says \"{TextOf(dialog)}\".");
            _gaveUp = true;
        }
    }

    private void EnterName(NameInputManager screen)
    {
        if (screen.InputField is not { } field || screen.SubmitButton is not { } submit)
        {
            return;
        }

        string error = screen.ErrorField?.Value ?? string.Empty;
        if (error.Length > 0 && field.Text == _name)
        {
            // Taken or refused: a person would try a variation of the same name.
            _nameAttempts++;
            string suffix = _nameAttempts.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The suffix goes onto the last name tried, so "Cat" becomes "Cat1", then "Cat12"; a
            // name with no room loses its tail so that the result stays within MaxLength.
            _name = (_name.Length + suffix.Length > NameInputManager.MaxLength ? _name[..(NameInputManager.MaxLength - suffix.Length)] : _name) + suffix;
        }

        if (field.Text != _name)
        {
            if (Hand.Reachable(field))
            {
                Hand.Input.ClickOn(field);
                // Typing is only queued here, so the field keeps its old text and length while the
                // loop counts one Backspace per character.
                for (int i = 0; i < field.Text.Length; i++)
                {
                    Hand.Input.Press(Key.Backspace);
                }

                Hand.Input.Type(_name);
            }

            return;
        }

        Hand.Click(submit);
        Pause(30);
    }

    private void AcceptTerms(TermsDialogManager terms)
    {
        foreach (var toggle in new[] { terms.TosToggle, terms.PrivacyToggle })
        {
            if (toggle is { IsOn: false })
            {
                Hand.Click(toggle);
                // One toggle per look; Continue is pressed only once a look finds neither toggle
                // off.
                return;
            }
        }

        Hand.Click(terms.ContinueButton);
        Pause(30);
    }

    private void UseMenu(MenuManager menu)
    {
        if (!_atMenu)
        {
            // Set before the hook runs, so BeforeGoal is called only once; Look then stays idle
            // until the continuation sets _mayProceed.
            _atMenu = true;
            if (BeforeGoal is { } before)
            {
                before(() => _mayProceed = true);
            }
            else
            {
                _mayProceed = true;
            }
        }

        if (!_mayProceed)
        {
            return;
        }

        if (_goal == MenuBotGoal.SignIn)
        {
            Reached();
            return;
        }

        // The selectors are checked before the Play button because they open on later looks, after
        // it was pressed.
        if (menu.GameModeSelector is { ActiveSelf: true } modes)
        {
            var mode = BotHand.Button(modes, _goal == MenuBotGoal.SinglePlayer ? "SinglePlayerButton" : "MultiPlayerButton");
            // A click that cannot reach the button leaves the goal open, and the next look tries
            // again.
            if (Hand.Click(mode))
            {
                Reached();
            }

            return;
        }

        if (menu.MapSelector is { ActiveSelf: true } && menu.MapSelectorContent is { } maps)
        {
            // An administrator's bot leaves the map to chance, as the first entry does.
            Hand.Click(maps.GetComponentInChildren<Button>());
            return;
        }

        Hand.Click(BotHand.Button(menu.SceneObject, "PlayButton"));
    }

    private void Reached()
    {
        _done = true;
        Note($"{_goal} reached");
        GoalReached?.Invoke();
    }
}
