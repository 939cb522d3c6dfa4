/*
 * Copies a joint's connected body, anchor, axis, motions and limits into plain fields with
 * GetProperties, and writes them back with SetProperties. The parent and local pose are separate:
 * SetProperties reads them, but GetProperties does not fill them, so the owner has to set them
 * itself before a restore. The two static helpers work on a live joint and neither read nor change
 * a snapshot.
 */
using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// A snapshot of a configurable joint and of where its object sat, so a panel that came off can be
/// put back exactly as it was.
/// </summary>
[Serializable]
public class Velk_Joint
{
    public Rigidbody? connectedBody;
    public Vector3 anchor;
    public Vector3 axis;
    public ConfigurableJointMotion jointMotionAngularX;
    public ConfigurableJointMotion jointMotionAngularY;
    public ConfigurableJointMotion jointMotionAngularZ;
    public ConfigurableJointMotion jointMotionX;
    public ConfigurableJointMotion jointMotionY;
    public ConfigurableJointMotion jointMotionZ;
    public SoftJointLimit linearLimit;
    public SoftJointLimit lowAngularXLimit;
    public SoftJointLimit highAngularXLimit;
    public SoftJointLimit angularYLimit;
    public SoftJointLimit angularZLimit;
    /// <summary>
    /// This and the next two fields are not touched by GetProperties. Left unset, a restore uses a
    /// zero local position, identity rotation and a null parent.
    /// </summary>
    public Vector3 orgLocalPosition;
    public Quaternion orgLocalRotation = Quaternion.Identity;
    public Transform? orgParent;

    /// <summary>
    /// Overwrites the earlier capture. Call it before LockPart or LoosePart change the joint, or
    /// the changed motions are what gets stored.
    /// </summary>
    public void GetProperties(ConfigurableJoint joint)
    {
        // A missing joint leaves the previous snapshot as it was.
        if (!joint) return;
        connectedBody = joint.ConnectedBody;
        anchor = joint.Anchor;
        axis = joint.Axis;
        jointMotionAngularX = joint.AngularXMotion;
        jointMotionAngularY = joint.AngularYMotion;
        jointMotionAngularZ = joint.AngularZMotion;
        jointMotionX = joint.XMotion;
        jointMotionY = joint.YMotion;
        jointMotionZ = joint.ZMotion;
        linearLimit = joint.LinearLimit;
        lowAngularXLimit = joint.LowAngularXLimit;
        highAngularXLimit = joint.HighAngularXLimit;
        angularYLimit = joint.AngularYLimit;
        angularZLimit = joint.AngularZLimit;
    }

    /// <summary>Puts the joint's object back under its original parent and restores the joint as captured.</summary>
    public void SetProperties(ConfigurableJoint joint)
    {
        if (!joint) return;
        // The parent goes first because the local pose set next is relative to it.
        joint.Transform.SetParent(orgParent, false);
        joint.Transform.SetLocalPositionAndRotation(orgLocalPosition, orgLocalRotation);
        joint.ConnectedBody = connectedBody;
        joint.Anchor = anchor;
        joint.Axis = axis;
        joint.AngularXMotion = jointMotionAngularX;
        joint.AngularYMotion = jointMotionAngularY;
        joint.AngularZMotion = jointMotionAngularZ;
        joint.XMotion = jointMotionX;
        joint.YMotion = jointMotionY;
        joint.ZMotion = jointMotionZ;
        joint.LinearLimit = linearLimit;
        joint.LowAngularXLimit = lowAngularXLimit;
        joint.HighAngularXLimit = highAngularXLimit;
        joint.AngularYLimit = angularYLimit;
        joint.AngularZLimit = angularZLimit;
        // Projection is not part of the snapshot: these three values are the same after every
        // restore, whatever the joint had before.
        joint.ProjectionMode = JointProjectionMode.PositionAndRotation;
        joint.ProjectionAngle = 0f;
        joint.ProjectionDistance = 0f;
    }

    public static void LockPart(ConfigurableJoint joint)
    {
        // Only motions are set here; the earlier ones come back only through a snapshot taken
        // beforehand.
        if (joint) joint.SetAllMotions(ConfigurableJointMotion.Locked);
    }

    public static void LoosePart(ConfigurableJoint joint)
    {
        if (joint) joint.SetAllMotions(ConfigurableJointMotion.Free);
    }
}
