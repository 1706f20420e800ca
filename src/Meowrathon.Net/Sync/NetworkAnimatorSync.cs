/*
 * Keeps copies of an animator in step by sending changed parameters and trigger positions from the
 * one authoritative peer. LateUpdate compares the animator with the values last sent, while
 * triggers leave at once through the animator's TriggerSet event. An authority on the server calls
 * the clients directly; an owning client sends a command, which the server applies to its own
 * animator and then relays to the others. Bind must have captured the parameter list before
 * anything can be sent or applied. Parameters travel by position without names or kinds, so the
 * peers' lists must match in order and kind.
 */
namespace Meowrathon.Net;

/// <summary>
/// Replicates an animator's parameters and triggers from the owner (the owning client, or the host
/// for objects it owns) to every other peer. Parameters go when they change, triggers when they are
/// set; a peer that joins later gets the current parameters with the object.
/// </summary>
public sealed class NetworkAnimatorSync : NetworkComponent
{
    private readonly NetworkCall<ulong, ArraySegment<byte>> _cmdParameters;
    private readonly NetworkCall<ulong, ArraySegment<byte>> _rpcParameters;
    private readonly NetworkCall<byte> _cmdTrigger;
    private readonly NetworkCall<byte> _rpcTrigger;
    private readonly NetWriter _writer = new(64);
    private readonly NetReader _reader = new();
    private IReplicatedAnimator? _animator;
    private AnimatorParameter[] _parameters = Array.Empty<AnimatorParameter>();
    /// <summary>
    /// Holds bools, floats and ints alike: a double represents every 32-bit int and float exactly,
    /// so the casts back lose nothing.
    /// </summary>
    private double[] _lastSent = Array.Empty<double>();
    /// <summary>
    /// True while a received trigger is being set, so that the TriggerSet event this raises is not
    /// sent out again.
    /// </summary>
    private bool _applying;

    /// <summary>Creates the component with its calls.</summary>
    public NetworkAnimatorSync()
    {
        // Changed values travel as a mask and the values packed behind it; a trigger as its place among
        // the parameters, which every peer declares in the same order.
        _cmdParameters = RegisterCommand<ulong, ArraySegment<byte>>("CmdAnimatorParameters", (mask, values) =>
        {
            // Applied before relaying, so an exception while decoding the values keeps them from
            // reaching the other clients.
            Apply(mask, values);
            _rpcParameters!.Invoke(mask, values);
        });
        _rpcParameters = RegisterClientCall<ulong, ArraySegment<byte>>("RpcAnimatorParameters", (mask, values) =>
        {
            // A host also runs a client, but its animator is already up to date: it either applied
            // the owner's command or is the authority itself.
            if (!IsServer && !IsAuthority)
            {
                Apply(mask, values);
            }
        }, includeOwner: false);
        _cmdTrigger = RegisterCommand<byte>("CmdAnimatorTrigger", index =>
        {
            // The index comes from a client, so it is relayed only if it names a trigger here.
            if (ApplyTrigger(index))
            {
                _rpcTrigger!.Invoke(index);
            }
        });
        _rpcTrigger = RegisterClientCall<byte>("RpcAnimatorTrigger", index =>
        {
            if (!IsServer && !IsAuthority)
            {
                ApplyTrigger(index);
            }
        }, includeOwner: false);
    }

    /// <summary>The animator to replicate; found on the object when not set.</summary>
    public IReplicatedAnimator? Animator
    {
        get => _animator;
        set => Bind(value);
    }

    /// <summary>True on the peer whose animator counts.</summary>
    public bool IsAuthority => HasAuthority || (IsServer && ConnectionToClient == null);

    /// <summary>Sets a trigger on the animator and on every other peer's copy.</summary>
    public void SetTrigger(string name) => _animator?.SetTrigger(name);

    /// <inheritdoc />
    protected override void Awake()
    {
        // An animator assigned before Awake takes precedence over one found on the object.
        if (_animator == null)
        {
            Bind(GetComponent<IReplicatedAnimator>());
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Bind(null);

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        // Returning before the comparison leaves _lastSent untouched, so changes made meanwhile
        // are still pending once this peer may send.
        if (_animator == null || NetId == 0 || !IsAuthority)
        {
            return;
        }

        ulong mask = 0;
        _writer.Reset();
        // The mask has 64 bits, so parameters from position 64 on are not compared or sent.
        for (int i = 0; i < _parameters.Length && i < 64; i++)
        {
            double value = Read(i);
            // Equals, unlike !=, treats NaN as equal to itself, so a float that stays NaN is not
            // sent every frame.
            if (_parameters[i].Kind != AnimatorParameterKind.Trigger && !value.Equals(_lastSent[i]))
            {
                // With parameters bool, float, trigger, int, a change of the float and the int
                // gives mask 2 + 8 = 10, followed by the float and then the int.
                mask |= 1UL << i;
                _lastSent[i] = value;
                Write(i, value);
            }
        }

        if (mask == 0)
        {
            return;
        }

        var values = _writer.WrittenSegment;
        if (IsServer)
        {
            _rpcParameters.Invoke(mask, values);
        }
        else
        {
            _cmdParameters.Invoke(mask, values);
        }
    }

    /// <inheritdoc />
    protected internal override void SerializeState(NetWriter writer, bool initial)
    {
        if (!initial)
        {
            // A later update carries only this zero, which DeserializeState reads back to keep the
            // stream aligned; changes go through the calls instead.
            writer.WritePackedUInt64(0);
            return;
        }

        // Values come from the animator rather than _lastSent, so a server includes what a remote
        // owner sent it. No mask is written, and a trigger takes no bytes.
        for (int i = 0; i < _parameters.Length && i < 64; i++)
        {
            WriteValue(writer, i, Read(i));
        }
    }

    /// <inheritdoc />
    protected internal override void DeserializeState(NetReader reader, bool initial)
    {
        if (!initial)
        {
            reader.ReadPackedUInt64();
            return;
        }

        for (int i = 0; i < _parameters.Length && i < 64; i++)
        {
            SetValue(i, ReadValue(reader, i));
        }
    }

    /// <summary>
    /// Swaps the animator and its subscription; null only releases the old one. The parameter list
    /// is copied here, so a later change to it needs another Bind.
    /// </summary>
    private void Bind(IReplicatedAnimator? animator)
    {
        if (_animator != null)
        {
            _animator.TriggerSet -= OnTriggerSet;
        }

        _animator = animator;
        _parameters = animator?.Parameters.ToArray() ?? Array.Empty<AnimatorParameter>();
        _lastSent = new double[_parameters.Length];
        // NaN equals no bool, int or ordinary float value, so the first LateUpdate with authority
        // sends them all.
        Array.Fill(_lastSent, double.NaN);
        if (_animator != null)
        {
            _animator.TriggerSet += OnTriggerSet;
        }
    }

    /// <summary>
    /// On a peer without authority a trigger stays local.
    /// </summary>
    private void OnTriggerSet(string name)
    {
        if (_applying || NetId == 0 || !IsAuthority)
        {
            return;
        }

        int index = TriggerIndex(name);
        if (index < 0)
        {
            return;
        }

        if (IsServer)
        {
            _rpcTrigger.Invoke((byte)index);
        }
        else
        {
            _cmdTrigger.Invoke((byte)index);
        }
    }

    private int TriggerIndex(string name)
    {
        // A trigger's position travels as one byte, so positions up to 255 work, beyond the 64
        // that the mask covers.
        for (int i = 0; i < _parameters.Length && i <= byte.MaxValue; i++)
        {
            if (_parameters[i].Kind == AnimatorParameterKind.Trigger && _parameters[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    private void Apply(ulong mask, ArraySegment<byte> values)
    {
        var reader = _reader;
        reader.SetSource(values.Array ?? Array.Empty<byte>(), values.Offset, values.Count);
        // Ascending order matches the order LateUpdate wrote in; the values carry no position of
        // their own.
        for (int i = 0; i < _parameters.Length && i < 64; i++)
        {
            if ((mask & (1UL << i)) != 0)
            {
                SetValue(i, ReadValue(reader, i));
            }
        }

        // Leftover bytes mean that the mask and values do not fit this peer's parameters.
        reader.EnsureConsumed();
    }

    /// <summary>Sets the trigger at <paramref name="index"/>; false when there is no trigger there (a malformed call).</summary>
    private bool ApplyTrigger(byte index)
    {
        if (_animator == null || index >= _parameters.Length || _parameters[index].Kind != AnimatorParameterKind.Trigger)
        {
            return false;
        }

        _applying = true;
        try
        {
            _animator.SetTrigger(_parameters[index].Name);
        }
        finally
        {
            // Reset even if the animator throws, since a flag left set would silence every later
            // local trigger.
            _applying = false;
        }

        return true;
    }

    private double Read(int i) => _parameters[i].Kind switch
    {
        AnimatorParameterKind.Bool => _animator!.GetBool(_parameters[i].Name) ? 1 : 0,
        AnimatorParameterKind.Float => _animator!.GetFloat(_parameters[i].Name),
        AnimatorParameterKind.Int => _animator!.GetInteger(_parameters[i].Name),
        _ => 0,
    };

    private void Write(int i, double value) => WriteValue(_writer, i, value);

    /// <summary>
    /// Must mirror ReadValue kind by kind, or every value after a mismatch is misread. Triggers
    /// write nothing.
    /// </summary>
    private void WriteValue(NetWriter w, int i, double value)
    {
        switch (_parameters[i].Kind)
        {
            case AnimatorParameterKind.Bool:
                w.WriteBool(value != 0);
                break;
            case AnimatorParameterKind.Float:
                w.WriteFloat((float)value);
                break;
            case AnimatorParameterKind.Int:
                w.WritePackedInt32((int)value);
                break;
        }
    }

    private double ReadValue(NetReader r, int i) => _parameters[i].Kind switch
    {
        AnimatorParameterKind.Bool => r.ReadBool() ? 1 : 0,
        AnimatorParameterKind.Float => r.ReadFloat(),
        AnimatorParameterKind.Int => r.ReadPackedInt32(),
        _ => 0,
    };

    private void SetValue(int i, double value)
    {
        if (_animator == null)
        {
            return;
        }

        var p = _parameters[i];
        switch (p.Kind)
        {
            case AnimatorParameterKind.Bool:
                _animator.SetBool(p.Name, value != 0);
                break;
            case AnimatorParameterKind.Float:
                _animator.SetFloat(p.Name, (float)value);
                break;
            case AnimatorParameterKind.Int:
                _animator.SetInteger(p.Name, (int)value);
                break;
        }
    }
}
