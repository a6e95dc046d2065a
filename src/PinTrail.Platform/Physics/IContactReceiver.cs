namespace PinTrail.Platform.Physics;

/// <summary>A component told of the contacts a physics step found on its object (the game's behaviours are).</summary>
internal interface IContactReceiver
{
    bool IsActiveAndEnabled { get; }
    void OnTriggerEnter(Collider other);
    void OnCollisionEnter(Collision collision);
}
