using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Physics;

namespace Tumblemoor.Engine.Tests.Physics;

/// <summary>Keeps every contact and trigger report its object receives, with the step it came in.</summary>
internal sealed class Recorder : Component
{
    public List<Contact> Contacts { get; } = new();
    public List<Collider> Triggers { get; } = new();

    protected internal override void OnContactBegin(Contact contact) => Contacts.Add(contact);
    protected internal override void OnTriggerBegin(Collider other) => Triggers.Add(other);
}
