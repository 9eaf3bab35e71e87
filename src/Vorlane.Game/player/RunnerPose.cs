using System.Numerics;

namespace vorlane;

/// <summary>
/// Joint angles of the mannequin in Euler degrees (x pitch: positive tips a hanging limb backward and the
/// body forward; z roll: positive tilts toward -x), plus an offset of the hips from their rest placement.
/// </summary>
public struct RunnerPose
{
    public Vector3 HipsOffset;
    public Vector3 Hips;
    public Vector3 Spine;
    public float Neck;
    public Vector3 ShoulderL, ShoulderR;
    public float ElbowL, ElbowR;
    public Vector3 HipL, HipR;
    public float KneeL, KneeR;
    public float AnkleL, AnkleR;

    public static RunnerPose Lerp(in RunnerPose a, in RunnerPose b, float t)
    {
        RunnerPose p;
        p.HipsOffset = Vector3.Lerp(a.HipsOffset, b.HipsOffset, t);
        p.Hips = Vector3.Lerp(a.Hips, b.Hips, t);
        p.Spine = Vector3.Lerp(a.Spine, b.Spine, t);
        p.Neck = a.Neck + (b.Neck - a.Neck) * t;
        p.ShoulderL = Vector3.Lerp(a.ShoulderL, b.ShoulderL, t);
        p.ShoulderR = Vector3.Lerp(a.ShoulderR, b.ShoulderR, t);
        p.ElbowL = a.ElbowL + (b.ElbowL - a.ElbowL) * t;
        p.ElbowR = a.ElbowR + (b.ElbowR - a.ElbowR) * t;
        p.HipL = Vector3.Lerp(a.HipL, b.HipL, t);
        p.HipR = Vector3.Lerp(a.HipR, b.HipR, t);
        p.KneeL = a.KneeL + (b.KneeL - a.KneeL) * t;
        p.KneeR = a.KneeR + (b.KneeR - a.KneeR) * t;
        p.AnkleL = a.AnkleL + (b.AnkleL - a.AnkleL) * t;
        p.AnkleR = a.AnkleR + (b.AnkleR - a.AnkleR) * t;
        return p;
    }
}
