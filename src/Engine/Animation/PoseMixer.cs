using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Blends the values several playing states give one transform value. Weights that add up to 1 or more are
/// normalised; below 1, the rest of the weight keeps the transform's current value, so a clip fading in alone
/// eases from the pose the object had. Rotations are summed on one hemisphere and normalised.
/// </summary>
internal sealed class PoseMixer
{
    private readonly Dictionary<(Transform Target, AnimatedProperty Property), int> _channels = new();
    private Transform[] _targets = new Transform[16];
    private AnimatedProperty[] _properties = new AnimatedProperty[16];
    private Vector4[] _sums = new Vector4[16];
    private float[] _weights = new float[16];
    private int _count;

    /// <summary>The channels of a state's bound curves (-1 where a curve has no target).</summary>
    public int[] ChannelsOf(ClipBinding binding)
    {
        var curves = binding.clip.curves;
        var channels = new int[curves.Count];
        for (int i = 0; i < channels.Length; i++)
            channels[i] = binding.targets[i] is { } target ? ChannelOf(target, curves[i].property) : -1;
        return channels;
    }

    public void Begin()
    {
        Array.Clear(_sums, 0, _count);
        Array.Clear(_weights, 0, _count);
    }

    public void Add(int channel, Vector4 value, float weight)
    {
        if (_properties[channel] == AnimatedProperty.LocalRotation && Vector4.Dot(_sums[channel], value) < 0f) value = -value;
        _sums[channel] += value * weight;
        _weights[channel] += weight;
    }

    public void Write()
    {
        for (int i = 0; i < _count; i++)
        {
            float weight = _weights[i];
            var target = _targets[i];
            if (weight <= 0f || target.isDestroyed) continue;
            var value = weight >= 1f ? _sums[i] / weight : _sums[i] + Current(i) * (1f - weight);
            ClipBinding.Apply(target, _properties[i], value);
        }
    }

    private Vector4 Current(int channel)
    {
        var target = _targets[channel];
        switch (_properties[channel])
        {
            case AnimatedProperty.LocalPosition:
                return new Vector4(target.localPosition, 0f);
            case AnimatedProperty.LocalScale:
                return new Vector4(target.localScale, 0f);
            default:
                var q = target.localRotation;
                var current = new Vector4(q.X, q.Y, q.Z, q.W);
                return Vector4.Dot(_sums[channel], current) < 0f ? -current : current;
        }
    }

    private int ChannelOf(Transform target, AnimatedProperty property)
    {
        if (_channels.TryGetValue((target, property), out int channel)) return channel;
        if (_count == _targets.Length) Grow();
        channel = _count++;
        _targets[channel] = target;
        _properties[channel] = property;
        _channels.Add((target, property), channel);
        return channel;
    }

    private void Grow()
    {
        int size = _targets.Length * 2;
        Array.Resize(ref _targets, size);
        Array.Resize(ref _properties, size);
        Array.Resize(ref _sums, size);
        Array.Resize(ref _weights, size);
    }
}
