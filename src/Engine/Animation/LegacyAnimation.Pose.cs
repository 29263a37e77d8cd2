/*
 * Computes and writes one pose from all enabled states with weight. Evaluate gathers position,
 * rotation and scale in channels, one per object and property, which all clips share; it goes
 * through the layers from the top, adds the additive states and writes each channel once. Curves
 * of other kinds have no channel and are written directly, state by state. Channels binds a clip
 * on first use and again when one of its objects has been destroyed.
 */
using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.UI;

namespace Moonfold.Engine.Animation;

// The pose of the playing states: blended transform channels, then what does not blend.
public sealed partial class LegacyAnimation
{
    /// <summary>
    /// Target, property and rest pose are fixed; the other fields are totals for one evaluation.
    /// Their initial values match the reset in Evaluate, because a clip bound in the middle of an
    /// evaluation adds channels after that reset has run.
    /// </summary>
    private sealed class Channel(Transform target, ClipProperty property, Vector3 rest, Quaternion restRotation)
    {
        public readonly Transform Target = target;
        public readonly ClipProperty Property = property;
        public readonly Vector3 Rest = rest;
        public readonly Quaternion RestRotation = restRotation;
        public Vector3 Sum;
        public Vector4 RotationSum;
        public float Weight;
        public float Remaining = 1f;
        public float LayerSum;
        public bool Additive;
        public Vector3 AddValue;
        public Quaternion AddRotation = Quaternion.Identity;
    }

    // The objects a clip drives and, for each curve, its blended channel (-1: applied from the heaviest state).
    private sealed class ClipChannels(ClipBinding binding, int[] channels)
    {
        public readonly ClipBinding Binding = binding;
        public readonly int[] Channels = channels;
    }

    /// <summary>
    /// With layer 1 at weight 0.25 over layer 0 at weight 1, the upper layer contributes 0.25 and
    /// leaves Remaining at 0.75, so the lower one contributes 0.75 and nothing is left for the rest
    /// pose.
    /// </summary>
    private void Evaluate()
    {
        for (int i = 0; i < _channels.Count; i++)
        {
            var c = _channels[i];
            c.Sum = Vector3.Zero;
            c.RotationSum = Vector4.Zero;
            c.Weight = 0f;
            c.Remaining = 1f;
            c.LayerSum = 0f;
            c.Additive = false;
            c.AddValue = Vector3.Zero;
            c.AddRotation = Quaternion.Identity;
        }
        _order.Clear();
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (s.Enabled && s.Weight > 0f)
                _order.Add(s);
        }
        // No channel is written here, so the objects keep the pose they have.
        if (_order.Count == 0)
            return;

        // Blended states, top layer first, one layer at a time.
        _order.Sort(s_topLayerFirst);
        int start = 0;
        while (start < _order.Count)
        {
            int layer = _order[start].Layer, end = start;
            while (end < _order.Count && _order[end].Layer == layer)
                end++;
            // The layer's total weight per channel must be complete before any state accumulates,
            // as Accumulate divides by it when it exceeds 1.
            for (int i = start; i < end; i++)
            {
                if (_order[i].BlendMode == AnimationBlendMode.Blend)
                    ForChannels(_order[i], static (c, s, _, _) => c.LayerSum += s.Weight);
            }
            for (int i = start; i < end; i++)
            {
                if (_order[i].BlendMode == AnimationBlendMode.Blend)
                    ForChannels(_order[i], Accumulate);
            }
            // Only now may Remaining shrink, since all states of a layer share the same remainder.
            // Clearing LayerSum keeps a channel driven by several states from being reduced more
            // than once, and readies it for the next layer.
            for (int i = start; i < end; i++)
            {
                ForChannels(_order[i], static (c, _, _, _) =>
                {
                    if (c.LayerSum > 0f)
                    {
                        c.Remaining *= 1f - MathF.Min(c.LayerSum, 1f);
                        c.LayerSum = 0f;
                    }
                });
            }
            start = end;
        }
        for (int i = 0; i < _order.Count; i++)
        {
            if (_order[i].BlendMode == AnimationBlendMode.Additive)
                ForChannels(_order[i], AccumulateAdditive);
        }
        for (int i = 0; i < _channels.Count; i++)
            ApplyChannel(_channels[i]);

        // Properties that do not blend: the heaviest state's value is written last.
        _order.Sort(s_lightToHeavy);
        for (int i = 0; i < _order.Count; i++)
            ApplyUnblended(_order[i]);
    }

    /// <summary>
    /// Weights within a layer are scaled down only when they total more than 1: two states at 1
    /// each count 0.5, while a single state at 0.4 stays at 0.4 and leaves 0.6 to lower layers or
    /// the rest pose.
    /// </summary>
    private static void Accumulate(Channel c, AnimationState s, ClipCurve curve, float time)
    {
        float f = c.Remaining * (c.LayerSum > 1f ? s.Weight / c.LayerSum : s.Weight);
        if (f <= 0f)
            return;
        var v = curve.Evaluate(time);
        if (c.Property == ClipProperty.LocalEulerAngles)
        {
            var q = MathUtil.Euler(v.X, v.Y, v.Z);
            var qv = new Vector4(q.X, q.Y, q.Z, q.W);
            var rest = new Vector4(c.RestRotation.X, c.RestRotation.Y, c.RestRotation.Z, c.RestRotation.W);
            // A quaternion and its negative are the same rotation. Bringing each one to the rest
            // rotation's side keeps equal rotations of opposite sign from cancelling out in the
            // sum.
            if (Vector4.Dot(qv, rest) < 0f)
                qv = -qv;
            c.RotationSum += qv * f;
        }
        else
        {
            c.Sum += new Vector3(v.X, v.Y, v.Z) * f;
        }
        c.Weight += f;
    }

    /// <summary>
    /// Adds the change since the clip's time 0, not the value itself: a position of 2 at the start
    /// and 5 now gives 1.5 at weight 0.5. Layers and Remaining play no part.
    /// </summary>
    private static void AccumulateAdditive(Channel c, AnimationState s, ClipCurve curve, float time)
    {
        var v = curve.Evaluate(time);
        var v0 = curve.Evaluate(0f);
        float w = MathF.Min(s.Weight, 1f);
        c.Additive = true;
        if (c.Property == ClipProperty.LocalEulerAngles)
        {
            var delta = Quaternion.Inverse(MathUtil.Euler(v0.X, v0.Y, v0.Z)) * MathUtil.Euler(v.X, v.Y, v.Z);
            c.AddRotation = Quaternion.Normalize(c.AddRotation * Quaternion.Slerp(Quaternion.Identity, delta, w));
        }
        else
        {
            c.AddValue += new Vector3(v.X - v0.X, v.Y - v0.Y, v.Z - v0.Z) * w;
        }
    }

    private static void ApplyChannel(Channel c)
    {
        if ((c.Weight <= 0f && !c.Additive) || c.Target.IsDestroyed)
            return;
        // Weight the blended states left unused goes to the rest pose. With Weight 0.25, a curve
        // value of 8 and a rest of 4, the result is 2 + 3 = 5. A channel with only additive states
        // starts from the full rest pose.
        float rest = MathF.Max(0f, 1f - c.Weight);
        switch (c.Property)
        {
            case ClipProperty.LocalEulerAngles:
                var r = c.RestRotation;
                var sum = c.RotationSum + new Vector4(r.X, r.Y, r.Z, r.W) * rest;
                // Rotations that nearly cancel leave a sum too short to normalise, so the rest
                // rotation is used.
                var q = sum.LengthSquared() > 1e-12f ? Quaternion.Normalize(new Quaternion(sum.X, sum.Y, sum.Z, sum.W)) : r;
                c.Target.LocalRotation = c.Additive ? Quaternion.Normalize(q * c.AddRotation) : q;
                break;
            case ClipProperty.LocalPosition:
                c.Target.LocalPosition = c.Sum + c.Rest * rest + c.AddValue;
                break;
            case ClipProperty.LocalScale:
                c.Target.LocalScale = c.Sum + c.Rest * rest + c.AddValue;
                break;
        }
    }

    /// <summary>
    /// Values are written in full, whatever the state's weight or blend mode; Evaluate's order from
    /// light to heavy lets the heaviest state win.
    /// </summary>
    private void ApplyUnblended(AnimationState s)
    {
        var cc = Channels(s.Clip);
        var curves = s.Clip.CurveArray;
        float time = s.ClipTime;
        for (int i = 0; i < curves.Length; i++)
        {
            if (cc.Channels[i] >= 0)
                continue;
            var target = cc.Binding.Transforms[i];
            if (target is null || target.IsDestroyed)
                continue;
            var c = curves[i];
            var v = c.Evaluate(time);
            switch (c.Property)
            {
                case ClipProperty.Active:
                    target.GameObject.SetActive(v.X >= 0.5f);
                    break;
                case ClipProperty.MaterialColor:
                    cc.Binding.Materials[i]?.SetColor(c.MaterialProperty!, new Color(v.X, v.Y, v.Z, v.W));
                    break;
                case ClipProperty.MaterialFloat:
                    cc.Binding.Materials[i]?.SetFloat(c.MaterialProperty!, v.X);
                    break;
                // The component can be destroyed while its object lives on, which AnyDestroyed
                // does not notice, so it is checked at each write.
                case ClipProperty.Color when cc.Binding.Faders[i] is Graphic { IsDestroyed: false } g:
                    g.Color = new Color(v.X, v.Y, v.Z, v.W);
                    break;
                case ClipProperty.Alpha when cc.Binding.Faders[i] is Graphic { IsDestroyed: false } g:
                    g.Alpha = v.X;
                    break;
                case ClipProperty.Alpha when cc.Binding.Faders[i] is CanvasGroup { IsDestroyed: false } group:
                    group.Alpha = v.X;
                    break;
                case ClipProperty.AnchoredPosition when target is RectTransform rt:
                    rt.AnchoredPosition = new Vector2(v.X, v.Y);
                    break;
            }
        }
    }

    private void ForChannels(AnimationState s, Action<Channel, AnimationState, ClipCurve, float> action)
    {
        var cc = Channels(s.Clip);
        var curves = s.Clip.CurveArray;
        float time = s.ClipTime;
        for (int i = 0; i < curves.Length; i++)
        {
            int ch = cc.Channels[i];
            if (ch >= 0)
                action(_channels[ch], s, curves[i], time);
        }
    }

    private ClipChannels Channels(AnimationClip clip)
    {
        // One destroyed object rebinds the whole clip. Channels of destroyed targets stay in the
        // list, and ApplyChannel passes over them.
        if (_clipChannels.TryGetValue(clip, out var cc) && !AnyDestroyed(cc))
            return cc;
        var binding = new ClipBinding(clip, Transform);
        var curves = clip.CurveArray;
        var channels = new int[curves.Length];
        for (int i = 0; i < curves.Length; i++)
        {
            channels[i] = -1;
            var t = binding.Transforms[i];
            var p = curves[i].Property;
            if (t is null || p is not (ClipProperty.LocalPosition or ClipProperty.LocalEulerAngles or ClipProperty.LocalScale))
                continue;
            // A second clip on the same object and property reuses the channel, and with it the
            // rest pose taken at the first binding, before this channel has written to the object.
            if (!_channelIndex.TryGetValue((t, p), out int index))
            {
                index = _channels.Count;
                var rest = p == ClipProperty.LocalPosition ? t.LocalPosition : t.LocalScale;
                _channels.Add(new Channel(t, p, rest, t.LocalRotation));
                _channelIndex[(t, p)] = index;
            }
            channels[i] = index;
        }
        cc = new ClipChannels(binding, channels);
        _clipChannels[clip] = cc;
        return cc;
    }

    // A driven child was replaced (a model swap): find the clip's objects again.
    private static bool AnyDestroyed(ClipChannels cc)
    {
        // Null entries, for paths that were not found, do not count; otherwise such a clip would
        // be bound again, with its warnings, on every call.
        foreach (var t in cc.Binding.Transforms)
        {
            if (t is not null && t.IsDestroyed)
                return true;
        }
        return false;
    }
}
