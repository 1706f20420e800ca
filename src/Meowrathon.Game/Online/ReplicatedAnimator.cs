using Meowrathon.Engine;
using Meowrathon.Engine.Animation;
using Meowrathon.Net;
using AnimatorParameter = Meowrathon.Net.AnimatorParameter;

namespace Meowrathon.Game.Online;

/// <summary>
/// Lets the network's animator sync read and drive the engine's <see cref="Animator"/> on the same object:
/// its parameters, their values, and every trigger that local code sets. Values the sync applies for
/// another peer are written as remote values, so they are not sent back.
/// </summary>
public sealed class ReplicatedAnimator : Component, IReplicatedAnimator
{
    private Animator? _animator;
    private AnimatorParameter[] _parameters = [];
    private AnimatorController? _controllerSeen;

    /// <inheritdoc />
    public event Action<string>? TriggerSet;

    /// <inheritdoc />
    public IReadOnlyList<AnimatorParameter> Parameters
    {
        get
        {
            var controller = Animator?.Controller;
            if (controller != _controllerSeen)
            {
                _controllerSeen = controller;
                _parameters = controller == null ? [] : controller.Parameters.Select(p => new AnimatorParameter(p.Name, KindOf(p.Type))).ToArray();
            }

            return _parameters;
        }
    }

    private Animator? Animator
    {
        get
        {
            if (_animator == null && IsAttached)
            {
                _animator = GetComponent<Animator>();
                if (_animator != null)
                {
                    _animator.ParameterSetLocally += OnParameterSet;
                }
            }

            return _animator;
        }
    }

    /// <inheritdoc />
    public bool GetBool(string name) => Animator?.GetBool(name) ?? false;

    /// <inheritdoc />
    public void SetBool(string name, bool value) => Animator?.ApplyRemoteValue(name, value ? 1 : 0);

    /// <inheritdoc />
    public float GetFloat(string name) => Animator?.GetFloat(name) ?? 0;

    /// <inheritdoc />
    public void SetFloat(string name, float value) => Animator?.ApplyRemoteValue(name, value);

    /// <inheritdoc />
    public int GetInteger(string name) => Animator?.GetInteger(name) ?? 0;

    /// <inheritdoc />
    public void SetInteger(string name, int value) => Animator?.ApplyRemoteValue(name, value);

    /// <inheritdoc />
    public void SetTrigger(string name) => Animator?.SetTrigger(name);

    /// <inheritdoc />
    protected override void Awake() => _ = Animator;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_animator != null)
        {
            _animator.ParameterSetLocally -= OnParameterSet;
        }
    }

    private static AnimatorParameterKind KindOf(AnimatorParameterType type) => type switch
    {
        AnimatorParameterType.Bool => AnimatorParameterKind.Bool,
        AnimatorParameterType.Int => AnimatorParameterKind.Int,
        AnimatorParameterType.Trigger => AnimatorParameterKind.Trigger,
        _ => AnimatorParameterKind.Float,
    };

    private void OnParameterSet(AnimatorParameterChange change)
    {
        if (change.Type == AnimatorParameterType.Trigger)
        {
            TriggerSet?.Invoke(change.Name);
        }
    }
}
