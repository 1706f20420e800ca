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
        string text = dialog.DescriptionText?.Value ?? string.Empty;
        if (_retries >= MaxRetries)
        {
            _runtime.Log.Error($"Menu bot: giving up after {MaxRetries} retries; the dialog says \"{text}\".");
            _gaveUp = true;
            return;
        }

        _retries++;
        _runtime.Log.Warning($"Menu bot: the error dialog says \"{text}\"; pressing its positive button ({_retries}/{MaxRetries}).");
        _wait = 60;
        _hand.Click(dialog.PositiveButton);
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
            _name = (_name.Length + suffix.Length > NameInputManager.MaxLength ? _name[..(NameInputManager.MaxLength - suffix.Length)] : _name) + suffix;
        }

        if (field.Text != _name)
        {
            if (_hand.Reachable(field))
            {
                _hand.Input.ClickOn(field);
                for (int i = 0; i < field.Text.Length; i++)
                {
                    _hand.Input.Press(Key.Backspace);
                }

                _hand.Input.Type(_name);
            }

            return;
        }

        _hand.Click(submit);
        _wait = 30;
    }

    private void AcceptTerms(TermsDialogManager terms)
    {
        foreach (var toggle in new[] { terms.TosToggle, terms.PrivacyToggle })
        {
            if (toggle is { IsOn: false })
            {
                _hand.Click(toggle);
                return;
            }
        }

        _hand.Click(terms.ContinueButton);
        _wait = 30;
    }

    private void UseMenu(MenuManager menu)
    {
        if (!_atMenu)
        {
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

        if (menu.GameModeSelector is { ActiveSelf: true } modes)
        {
            var mode = BotHand.Button(modes, _goal == MenuBotGoal.SinglePlayer ? "SinglePlayerButton" : "MultiPlayerButton");
            if (_hand.Click(mode))
            {
                Reached();
            }

            return;
        }

        if (menu.MapSelector is { ActiveSelf: true } && menu.MapSelectorContent is { } maps)
        {
            // An administrator's bot leaves the map to chance, as the first entry does.
            _hand.Click(maps.GetComponentInChildren<Button>());
            return;
        }

        _hand.Click(BotHand.Button(menu.SceneObject, "PlayButton"));
    }

    private void Reached()
    {
        _done = true;
        _runtime.Log.Info($"Menu bot: {_goal} reached");
        GoalReached?.Invoke();
    }
}
