/*
 * Builds what the player puts into the drone: a battery and a flight board on two trays, and a red
 * and a black cable lead. Parts makes each object, pairs it with its target on the drone's rig and
 * registers it with the managers, so the drone must be built first. The board's record is made
 * before the leads, because each lead adds its cable sleeve to that record. Both parts and both
 * leads share one carry view transform.
 */
using System.Numerics;
using Engine;
using Upcycling;

public static partial class DroneScene
{
    private static void Parts(Rig drone, MovableManager movable, MoveObjectsManager holders)
    {
        int item = Layers.NameToLayer("Item");
        // Created before the parts because their records below take this reference when they are
        // made.
        movable.carryView = SceneObject.Create("Carry View").Transform;
        var tray = SceneKit.Lit("Tray", new Color(0.32f, 0.34f, 0.4f), 16);

        // Centred at 0.08 with a height of 0.16, the tray stands on the table top at y = 0 and its
        // own top is at 0.16.
        SceneObject trayA = Box("Parts Tray A", new Vector3(3f, 0.16f, 2.2f), tray, new Vector3(4.6f, 0.08f, 0.2f), SceneObject.Create("Trays").Transform);
        SceneObject trayB = Box("Parts Tray B", new Vector3(3f, 0.16f, 2.2f), tray, new Vector3(4.6f, 0.08f, 3.2f), trayA.Transform.Parent!);
        holders.partsHolders.Add(trayA);
        holders.partsHolders.Add(trayB);

        // The underside starts at 0.45 - 0.17 = 0.28, clear of the tray top at 0.16, so the bodies
        // do not overlap at the start.
        SceneObject battery = Part("New Battery", new Vector3(1.1f, 0.34f, 0.55f), new Color(0.98f, 0.78f, 0.16f), item,
            new Vector3(4.4f, 0.45f, 0.2f), trayA.Transform);
        // Decoration without a collider, so the battery's physical shape stays its own box.
        Box("Battery Band", new Vector3(1.12f, 0.36f, 0.18f), SceneKit.Lit("Battery Band", new Color(0.1f, 0.1f, 0.1f), 10), new Vector3(0.3f, 0, 0), battery.Transform, collider: false);
        SceneObject board = Part("Flight Board", new Vector3(1.0f, 0.12f, 0.8f), new Color(0.16f, 0.55f, 0.28f), item,
            new Vector3(4.6f, 0.3f, 3.2f), trayB.Transform);
        // Rests on the board's surface: 0.1 less its half height of 0.04 is 0.06, the board's half
        // height.
        Box("Processor", new Vector3(0.36f, 0.08f, 0.36f), SceneKit.Lit("Processor", new Color(0.08f, 0.08f, 0.1f), 90), new Vector3(0.1f, 0.1f, 0), board.Transform, collider: false);

        var batteryPart = DronePart(battery, drone.BatteryBay, new Color(1f, 0.85f, 0.3f), movable.carryView);
        var boardPart = DronePart(board, drone.BoardBay, new Color(0.4f, 1f, 0.5f), movable.carryView);
        movable.droneParts.Add(batteryPart);
        movable.droneParts.Add(boardPart);

        // The two leads get the same sockets in opposite order, so the right socket for one is the
        // wrong one for the other.
        var red = Lead("Red Lead", new Color(0.9f, 0.14f, 0.1f), drone.RedHub, new Vector3(7.0f, 0.12f, 4.4f), item, drone.RedSocket, drone.BlackSocket, boardPart, plus: true);
        var black = Lead("Black Lead", new Color(0.1f, 0.1f, 0.11f), drone.BlackHub, new Vector3(13.0f, 0.12f, 4.4f), item, drone.BlackSocket, drone.RedSocket, boardPart, plus: false);
        // Replaces the plug's own transform, which Lead filled in, with the shared view.
        red.lookAtTR = black.lookAtTR = movable.carryView;
        movable.connectors.Add(red);
        movable.connectors.Add(black);
    }

    private static SceneObject Part(string name, Vector3 size, Color color, int layer, Vector3 position, Transform holder)
    {
        SceneObject o = Box(name, size, SceneKit.Lit(name, color, 50), Vector3.Zero, holder);
        // Set in world space after parenting, so callers give table coordinates although the part
        // is a child of its tray: the battery at x = 4.4 on a tray at 4.6 has local x = -0.2.
        o.Transform.Position = position;
        o.Layer = layer;
        o.AddComponent<RigidBody>().Mass = 1f;
        return o;
    }

    /// <summary>
    /// Expects an object made by Part, which adds the RigidBody looked up here. It also creates the
    /// sparkle at the target place, so each call adds one emitter there.
    /// </summary>
    private static DronePart DronePart(SceneObject o, Transform place, Color sparkle, Transform view) => new()
    {
        objectTR = o.Transform,
        lookAtTR = view,
        objectRB = o.GetComponent<RigidBody>(),
        targetTR = place,
        completeParticle = Sparkle(place, sparkle),
    };

    /// <summary>A cable lead: a plug on the table whose cable hangs from a motor arm of the drone.</summary>
    private static MovingConnector Lead(string name, Color color, Transform hub, Vector3 plugAt, int layer,
        Transform correct, Transform wrong, DronePart owner, bool plus)
    {
        SceneObject plug = Box(name, new Vector3(0.3f, 0.2f, 0.46f), SceneKit.Lit(name, color, 60), Vector3.Zero, SceneObject.Create(name + " Holder").Transform);
        plug.Transform.Position = plugAt;
        plug.Layer = layer;
        // The pins stick out of the plug's -z end; the cable leaves from the opposite end, at z =
        // 0.23, half the plug's length.
        Box("Pins", new Vector3(0.18f, 0.1f, 0.1f), SceneKit.Lit("Pins", new Color(0.85f, 0.7f, 0.3f), 120), new Vector3(0, 0, -0.27f), plug.Transform, collider: false);
        Sign(plus, plug.Transform, new Vector3(0, 0.11f, 0.04f), 0.22f);
        var body = plug.AddComponent<RigidBody>();
        body.Mass = 0.3f;

        var rope = SceneObject.Create(name + " Cable").AddComponent<Rope>();
        rope.ParticleCount = 20;
        rope.RestLength = 3.6f;
        // Torn off the drone (the explosion), the cable snaps rather than stretching across the screen.
        rope.BreakLength = 1.5f * rope.RestLength;
        rope.Radius = 0.05f;
        // The cable's object has no parent and is not moved, so these local points equal world
        // positions. Their offsets repeat those of the two attachments below; change them
        // together, or the cable starts away from where it is held.
        rope.LocalStart = hub.Position + new Vector3(0, -0.1f, 0);
        rope.LocalEnd = plugAt + new Vector3(0, 0, 0.23f);
        var tube = rope.SceneObject.AddComponent<RopeTube>();
        tube.Rope = rope;
        tube.Radius = 0.055f;
        rope.SceneObject.AddComponent<MeshFilter>();
        rope.SceneObject.AddComponent<MeshRenderer>().SharedMaterial = SceneKit.Lit(name + " Cable", color, 30);

        var anchor = hub.SceneObject.AddComponent<ParticleAttachment>();
        anchor.LocalOffset = new Vector3(0, -0.1f, 0);
        anchor.Bind(rope, 0);
        var end = plug.AddComponent<ParticleAttachment>();
        end.LocalOffset = new Vector3(0, 0, 0.23f);
        // -1 stands for the last particle, so the plug holds the far end while the hub holds
        // particle 0.
        end.Bind(rope, -1);

        // A ferrite sleeve carried by the cable halfway along.
        SceneObject sleeve = Cylinder(name + " Sleeve", 0.09f, 0.3f, SceneKit.Lit("Sleeve", new Color(0.2f, 0.2f, 0.22f), 30), Vector3.Zero, rope.Transform);
        var driven = sleeve.AddComponent<ParticleDrivenBody>();
        driven.Rope = rope;
        // The middle of 20 particles, numbered 0 to 19; it must be changed along with
        // ParticleCount.
        driven.ParticleIndex = 10;
        // Both leads are given the flight board as owner, so its list ends up with two sleeves.
        owner.cabelsRB.Add(driven);

        return new MovingConnector
        {
            objectTR = plug.Transform,
            lookAtTR = plug.Transform,
            objectRB = body,
            correctSnapElement = correct,
            uncorrectSnapElement = wrong,
            cableAttachment = end,
            snapRadius = 0.45f,
        };
    }

    private static ParticleSystem Sparkle(Transform at, Color color)
    {
        SceneObject o = SceneObject.Create("Placed Sparkle", at);
        o.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        // Turns the emitter's forward axis, +z, to point up, so the cone sprays away from the
        // table.
        o.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var p = o.AddComponent<ParticleSystem>();
        // Nothing appears until the system is played: it does not start by itself and has no
        // steady emission. Playing it releases 40 particles at once, which fade to clear in their
        // own colour and are gone after at most 0.8 seconds.
        p.Settings = new ParticleSettings
        {
            Duration = 0.6f, Looping = false, PlayOnEnable = false, EmissionRate = 0,
            Bursts = [new ParticleBurst(0f, 40)],
            StartLifetime = new FloatRange(0.4f, 0.8f), StartSpeed = new FloatRange(1.5f, 3.5f),
            StartSize = new FloatRange(0.08f, 0.16f), SizeAtEnd = 0.3f, ConeAngle = 40,
            ColorAtStart = color, ColorAtEnd = color.WithAlpha(0f), GravityModifier = 0.4f,
        };
        return p;
    }
}
