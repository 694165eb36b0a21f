using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>One spring of the juice and the line that draws it.</summary>
public sealed class Connection
{
    public SpringJoint joint;
    public LineStrip renderer;

    public Connection(SpringJoint joint, LineStrip renderer)
    {
        this.joint = joint;
        this.renderer = renderer;
    }
}

/// <summary>Glue: on its first frame it ties itself with drawn springs to every body near it.</summary>
public sealed class AppleJuice : Behaviour
{
    private readonly List<Connection> connections = new();
    public float connectRadius;
    public float jointFrequency;
    public float jointDamper;
    /// <summary>The springs' line colour (the line material of this game's drawing).</summary>
    public Color lineMaterial = Color.White;
    public float lineThickness;

    public IReadOnlyList<Connection> Connections => connections;

    protected override void Start()
    {
        var own = GameObject.GetComponent<Rigidbody>();
        var found = new List<Collider>();
        Scene.Physics.OverlapCircle(Transform.Position2D, connectRadius, found);
        foreach (var c in found)
        {
            var rb = c.GameObject.GetComponent<Rigidbody>();
            // Tied to itself the spring would hold nothing.
            if (rb == null || rb == own || rb.IsRemoved) continue;
            MakeConnection(rb);
        }
    }

    private void MakeConnection(Rigidbody connectionRB)
    {
        var joint = GameObject.AddComponent<SpringJoint>();
        joint.ConnectedBody = connectionRB;
        joint.Anchor = Vector2.Zero;
        joint.ConnectedAnchor = Vector2.Zero;
        joint.EnableCollision = true;
        // Rest length as found, so the glue holds the bodies where they are instead of pulling them in.
        joint.Distance = Vector2.Distance(Transform.Position2D, connectionRB.Transform.Position2D);
        joint.Frequency = jointFrequency;
        joint.DampingRatio = jointDamper;

        var holder = Scene.CreateObject("renderer " + connectionRB.GameObject.Name, Transform);
        holder.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var line = holder.AddComponent<LineStrip>();
        line.Color = lineMaterial;
        line.StartWidth = lineThickness;
        line.EndWidth = lineThickness;
        line.SortingOrder = Art.Order.Glue;
        line.SetPointCount(2);
        line.SetPoint(1, Transform.Position2D);
        line.SetPoint(0, connectionRB.Transform.Position2D);
        connections.Add(new Connection(joint, line));
    }

    protected override void Update()
    {
        for (var i = 0; i < connections.Count; i++)
        {
            var c = connections[i];
            var body = c.joint.ConnectedBody;
            if (c.joint.ConnectedBodyLost || body == null || body.IsRemoved)
            {
                Remove(c.joint);
                Remove(c.renderer);
                connections.RemoveAt(i);
                return;
            }
            c.renderer.SetPoint(0, body.Transform.Position2D);
            c.renderer.SetPoint(1, Transform.Position2D);
        }
    }
}
