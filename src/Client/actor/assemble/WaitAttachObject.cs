using System.Numerics;
using Tovrin.Engine;

/// <summary>An object waiting to be hung on (or moved to) a bone of a model that is not there yet.</summary>
public class WaitAttachObject
{
    public Transform? m_AttachTrans;

    /// <summary>The bone by name; empty: by <see cref="m_PointIndex"/>.</summary>
    public string m_BoneName = "";
    public int m_PointIndex = -1;

    /// <summary>Parent the object to the bone, rather than only move it there once.</summary>
    public bool m_IsFollow = true;
    public Vector3 m_Offset;

    /// <summary>When set, the object is activated again when the entry is carried out (nothing sets it).</summary>
    public bool temDisable;

    /// <summary>The offset is in the bone's local space rather than the world's.</summary>
    public bool mLocalOffset;

    public WaitAttachObject()
    {
    }

    public WaitAttachObject(Transform? attachTrans, string boneName, int pointIndex, bool isFollow, Vector3 offset, bool localOffset)
    {
        m_AttachTrans = attachTrans;
        m_BoneName = boneName ?? "";
        m_PointIndex = pointIndex;
        m_IsFollow = isFollow;
        m_Offset = offset;
        mLocalOffset = localOffset;
    }
}
