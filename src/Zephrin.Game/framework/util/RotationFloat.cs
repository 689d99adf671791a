/*
 * Turns the node by a time-scaled step each update and sets its height from a cosine around the
 * position captured in Awake, so bobbing does not drift.
 */
using System.Numerics;
using Zephrin.Engine;

namespace Vantor;

/// <summary>Decorative motion: spins the node about its own axes and/or bobs it up and down.</summary>
public sealed class RotationFloat : Component
{
    public bool isRotate = true;
    public Vector3 rotationAngle = new(0, -10, 0);
    public float rotationSpeed = 5f;
    public bool isFloat;
    public float flooatRadius = 0.2f;
    public float radian;
    public float perRadian = 0.03f;
    public Vector3 oldPos;

    protected override void Awake() => oldPos = RectTransform.LocalPosition;

    protected override void Update()
    {
        if (isRotate)
        {
            var delta = rotationAngle * rotationSpeed * Time.deltaTime;
            RectTransform.LocalRotation *= Mathf.EulerToQuaternion(delta);
        }
        if (isFloat)
        {
            // A fixed step per update: at 0.03, a full cycle of 2π takes about 209 updates.
            radian += perRadian;
            RectTransform.LocalPosition = oldPos + new Vector3(0, MathF.Cos(radian) * flooatRadius, 0);
        }
    }
}
