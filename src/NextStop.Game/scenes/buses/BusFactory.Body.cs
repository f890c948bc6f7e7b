using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

// The body of a bus, built from primitives: shell, glass, doors, wheels, lights and the destination board.
public static partial class BusFactory
{
    private sealed class Builder
    {
        private readonly World _world;
        private readonly BusModel _m;
        private readonly Material _body, _roof, _stripe, _accent, _skirt;
        private readonly float _w, _l, _h, _r;
        private readonly float _clear;
        private readonly float _archTop;
        private readonly float _frontAxle, _rearAxle;
        private SceneObject _root = null!;
        private SceneObject _visual = null!;
        private readonly List<(string Name, Vector3 At, Vector3 Size)> _indicatorLamps = new();

        public Builder(World world, BusModel m)
        {
            _world = world;
            _m = m;
            _body = new Material($"{m.DisplayName} body", m.Livery.Body);
            _roof = new Material($"{m.DisplayName} roof", m.Livery.Roof);
            _stripe = new Material($"{m.DisplayName} stripe", m.Livery.Stripe);
            _accent = new Material($"{m.DisplayName} accent", m.Livery.Accent);
            _skirt = new Material($"{m.DisplayName} skirt", m.Livery.Skirt);
            _w = m.Width;
            _l = m.Length;
            _h = m.Height;
            _r = m.Spec.WheelRadius;
            _clear = m.Body == BusBody.Coach ? 0.42f : 0.3f;
            _archTop = 2f * _r + 0.14f;
            _frontAxle = m.FrontAxleZ;
            _rearAxle = m.FrontAxleZ - m.Spec.WheelBase;
        }

        private float Front => _l * 0.5f;
        private float Rear => -_l * 0.5f;
        private float HalfW => _w * 0.5f;

        public SceneObject Build(SceneObject? parent)
        {
            var m = _m;
            _root = new SceneObject(_world, $"Bus{m.Index} {m.DisplayName}", parent);
            _visual = new SceneObject(_world, BodyName, _root);
            switch (m.Body)
            {
                case BusBody.School: BuildSchool(); break;
                case BusBody.Coach: BuildCoach(); break;
                case BusBody.DoubleDecker: BuildDoubleDecker(); break;
                case BusBody.Midibus: BuildMidibus(); break;
                default: BuildCity(); break;
            }
            var (pivots, tyres) = BuildWheels();
            // The glass in front of the driver stays a part of its own, for the cockpit view to take away.
            var windscreens = new List<MeshRenderer>();
            // The side glass beside the seat too: from inside, its dark tint would read as a black wall.
            foreach (var c in _visual.Children)
                if (c.Name is "Windscreen" or "UpperFrontGlass" or "SideGlass" or "LowerSideGlass")
                    windscreens.Add(c.GetComponent<MeshRenderer>()!);
            MergeBody(new HashSet<MeshRenderer>(windscreens));
            _root.AddComponent(new BusVisual
            {
                Model = m,
                Body = _visual,
                WheelPivots = pivots,
                Tyres = tyres,
                Windscreens = windscreens.ToArray(),
                Door = DoorOf(_root),
                SeatPosition = new Vector3(HalfW - 0.65f, m.Body == BusBody.Coach ? 2.35f : 1.95f, DriverZ()),
                Clearance = _clear,
                GlassZ = _glassZ,
                GlassBottom = _glassBottom,
                GlassTop = _glassTop,
                SideWindowBottom = _sideBottom > 0f ? _sideBottom : 1.1f,
                IndicatorLamps = _indicatorLamps.ToArray(),
            });
            return _root;
        }

        /// <summary>
        /// Joins the rigid body parts into one mesh per surface, their colours in the vertices: a bus is drawn in a
        /// handful of calls instead of one per panel. Parts that move or hide (doors, wheels, the glass the cockpit view removes) stay apart.
        /// </summary>
        private void MergeBody(HashSet<MeshRenderer> keep)
        {
            Merge(_visual, keep);
            // Tyres turn and door leaves swing as wholes: each is merged on its own.
            var containers = new List<SceneObject>();
            Collect(_root, containers);
            foreach (var c in containers) Merge(c, keep);
        }

        private static void Collect(SceneObject o, List<SceneObject> into)
        {
            foreach (var c in o.Children)
            {
                if (c.Name is "Tyre" or "FrontLeaf" or "RearLeaf" or FrontDoorName) into.Add(c);
                Collect(c, into);
            }
        }

        private void Merge(SceneObject container, HashSet<MeshRenderer> keep) => MergeParts(_world, container, keep, _m.DisplayName);

        // ---- body styles ---------------------------------------------------------------------------------

        private void BuildCity()
        {
            Shell(Front, 1.12f, 2.72f);
            Windscreen(Front, 0.95f, 2.62f, splitPillar: false);
            DestinationSign(Front, 2.7f, _h - 0.1f);
            SideWindows(Front - 0.35f, Rear + 0.5f, 1.12f, 2.72f, 1.45f);
            RearWindow(1.5f, 2.6f);
            Stripes(0.92f, 0.16f, _stripe, 0.62f, 0.08f, _accent);
            FrontFace(Front, 0.55f);
            RearFace();
            Mirrors(Front, 2.35f, hanging: true);
            Door(Front - 1.35f, 1.25f, 0.35f, 2.75f);
            // Air-conditioning pod on the roof.
            Box("RoofPod", new Vector3(_w - 0.7f, 0.28f, 2.8f), new Vector3(0, _h + 0.14f, -0.8f), _roof);
            Box("RoofPodGrille", new Vector3(_w - 0.9f, 0.04f, 2.4f), new Vector3(0, _h + 0.3f, -0.8f), Trim);
        }

        private void BuildSchool()
        {
            const float hood = 1.55f;
            float cab = Front - hood;
            Shell(cab, 1.5f, 2.5f);
            // The bonnet with its grille and lamps.
            float hoodTop = 1.55f;
            Box("Hood", new Vector3(_m.Spec.Track - 0.45f, hoodTop - _clear, hood), new Vector3(0, _clear + (hoodTop - _clear) * 0.5f, cab + hood * 0.5f), _body);
            Box("HoodTop", new Vector3(_w - 0.1f, 0.1f, hood - 0.1f), new Vector3(0, hoodTop + 0.05f, cab + hood * 0.5f - 0.03f), _body);
            Box("Grille", new Vector3(_w - 0.9f, 0.75f, 0.04f), new Vector3(0, 1.0f, Front + 0.02f), Trim);
            for (int i = 0; i < 4; i++)
                Box("GrilleBar", new Vector3(_w - 0.95f, 0.05f, 0.03f), new Vector3(0, 0.72f + i * 0.18f, Front + 0.045f), Chrome);
            for (int s = -1; s <= 1; s += 2)
            {
                Box("Headlight", new Vector3(0.3f, 0.3f, 0.06f), new Vector3(s * (HalfW - 0.42f), 1.05f, Front + 0.03f), Headlight);
                // Wings over the front wheels, which sit under the bonnet.
                Box("Fender", new Vector3(0.34f, hoodTop - _archTop, hood - 0.1f), new Vector3(s * (HalfW - 0.17f), (_archTop + hoodTop) * 0.5f, cab + hood * 0.5f), _body);
            }
            Box("FrontBumper", new Vector3(_w - 0.2f, 0.28f, 0.2f), new Vector3(0, 0.5f, Front + 0.1f), Trim);
            Windscreen(cab, 1.62f, 2.5f, splitPillar: true);
            DestinationSign(cab, 2.6f, 2.85f);
            // Warning lamps and the "SCHOOL BUS" board over the windscreen.
            for (int s = -1; s <= 1; s += 2)
            {
                Box("WarnAmber", new Vector3(0.2f, 0.16f, 0.05f), new Vector3(s * (HalfW - 0.55f), 2.72f, cab + 0.03f), Indicator);
                Box("WarnRed", new Vector3(0.2f, 0.16f, 0.05f), new Vector3(s * (HalfW - 0.25f), 2.72f, cab + 0.03f), TailLight);
            }
            SideWindows(cab - 0.2f, Rear + 0.6f, 1.5f, 2.5f, 0.95f);
            RearWindow(1.6f, 2.45f);
            // Black rub rails along the sides.
            Stripes(1.3f, 0.07f, _stripe, 0.95f, 0.07f, _stripe);
            Stripes(0.62f, 0.07f, _stripe, 0.62f, 0.0f, _stripe);
            RearFace();
            Mirrors(cab, 2.2f, hanging: false);
            // The stop arm folded against the driver's side.
            Box("StopArm", new Vector3(0.04f, 0.42f, 0.42f), new Vector3(HalfW + 0.04f, 1.8f, cab - 0.9f), _accent);
            Door(cab - 0.9f, 1.05f, 0.35f, 2.55f);
        }

        private void BuildCoach()
        {
            const float rake = 0.45f;
            Shell(Front - rake, 1.85f, 3.22f, noseLength: rake, noseTop: 1.7f);
            // Raked windscreen: leans back from the nose to the roof.
            float wsBottom = 1.7f, wsTop = _h - 0.15f;
            DriverGlass(Front - rake * 0.5f, wsBottom, wsTop);
            float len = MathF.Sqrt(rake * rake + (wsTop - wsBottom) * (wsTop - wsBottom));
            float tilt = MathF.Atan2(rake, wsTop - wsBottom);
            var ws = Box("Windscreen", new Vector3(_w - 0.14f, len, 0.05f),
                new Vector3(0, (wsBottom + wsTop) * 0.5f, Front - rake * 0.5f + 0.02f), WindscreenGlass);
            ws.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tilt);
            var frame = Box("WindscreenFrame", new Vector3(_w + 0.02f, 0.12f, 0.3f), new Vector3(0, wsTop + 0.02f, Front - rake + 0.05f), _body);
            _ = frame;
            DestinationSign(Front - rake + 0.02f, wsTop - 0.32f, wsTop - 0.06f, inset: true);
            SideWindows(Front - rake - 0.1f, Rear + 0.55f, 1.85f, 3.22f, 1.7f);
            RearWindow(2.0f, 3.2f);
            // A sweep of two stripes rising towards the back.
            Stripes(1.62f, 0.16f, _stripe, 1.35f, 0.1f, _accent);
            Box("StripeRiseL", new Vector3(0.03f, 1.1f, 0.16f), new Vector3(HalfW + 0.025f, 2.3f, Rear + 0.9f), _stripe);
            Box("StripeRiseR", new Vector3(0.03f, 1.1f, 0.16f), new Vector3(-HalfW - 0.025f, 2.3f, Rear + 0.9f), _stripe);
            // Luggage bays between the axles.
            float bay = (_frontAxle - _rearAxle - 2f * _r - 0.6f) / 3f;
            for (int s = -1; s <= 1; s += 2)
                for (int i = 0; i < 3; i++)
                {
                    float z = _rearAxle + _r + 0.3f + bay * (i + 0.5f);
                    Box("LuggageBay", new Vector3(0.03f, 0.72f, bay - 0.12f), new Vector3(s * (HalfW + 0.015f), 0.95f, z), _skirt);
                }
            FrontFace(Front, 0.75f);
            RearFace();
            Mirrors(Front - 0.1f, 2.6f, hanging: true);
            Door(Front - 1.25f, 0.95f, 0.45f, 3.1f);
        }

        private void BuildDoubleDecker()
        {
            Shell(Front, 1.1f, 3.9f);
            // Lower deck windscreen, the sign, then the upper deck's front windows.
            Windscreen(Front, 0.95f, 2.05f, splitPillar: false);
            DestinationSign(Front, 2.12f, 2.48f);
            Box("UpperFrontGlass", new Vector3(_w - 0.3f, 1.1f, 0.04f), new Vector3(0, 3.15f, Front + 0.015f), WindscreenGlass);
            Box("UpperFrontPillar", new Vector3(0.1f, 1.1f, 0.06f), new Vector3(0, 3.15f, Front + 0.03f), _body);
            SideWindows(Front - 1.9f, Rear + 0.45f, 1.15f, 2.05f, 1.3f, name: "Lower");
            SideWindows(Front - 0.2f, Rear + 0.45f, 2.6f, 3.85f, 1.3f, name: "Upper");
            RearWindow(1.3f, 2.0f);
            RearWindow(2.65f, 3.75f);
            // The cream band between the decks, and a thin one under the lower windows.
            Stripes(2.32f, 0.42f, _stripe, 0.95f, 0.08f, _accent);
            Box("BandFront", new Vector3(_w - 0.02f, 0.06f, 0.03f), new Vector3(0, 2.55f, Front + 0.02f), _stripe);
            FrontFace(Front, 0.55f);
            RearFace();
            Mirrors(Front, 2.0f, hanging: true);
            Door(Front - 1.25f, 1.15f, 0.35f, 2.05f);
        }

        private void BuildMidibus()
        {
            Shell(Front, 1.0f, 2.65f);
            Windscreen(Front, 0.85f, 2.6f, splitPillar: false);
            DestinationSign(Front, 2.66f, _h - 0.08f);
            SideWindows(Front - 0.3f, Rear + 0.5f, 1.0f, 2.65f, 1.55f);
            RearWindow(1.3f, 2.55f);
            Stripes(0.8f, 0.2f, _stripe, 0.58f, 0.07f, _accent);
            // A green sweep up the rear corner, the electric livery's mark.
            Box("SweepL", new Vector3(0.03f, 1.7f, 0.3f), new Vector3(HalfW + 0.025f, 1.7f, Rear + 0.35f), _stripe);
            Box("SweepR", new Vector3(0.03f, 1.7f, 0.3f), new Vector3(-HalfW - 0.025f, 1.7f, Rear + 0.35f), _stripe);
            FrontFace(Front, 0.5f);
            RearFace();
            Mirrors(Front, 2.25f, hanging: true);
            Door(Front - 1.15f, 1.1f, 0.3f, 2.65f);
            // Battery packs on the roof.
            for (int s = -1; s <= 1; s += 2)
            {
                Box("Battery", new Vector3(0.75f, 0.3f, _l * 0.55f), new Vector3(s * 0.48f, _h + 0.15f, -0.6f), _roof);
                Box("BatteryCap", new Vector3(0.55f, 0.05f, _l * 0.5f), new Vector3(s * 0.48f, _h + 0.32f, -0.6f), _stripe);
            }
        }

        // ---- shared parts ---------------------------------------------------------------------------------

        /// <summary>
        /// The painted box of the body with cut-outs for the wheel arches, the roof cap and the dark wheel wells.
        /// A nose (coach) is a lower box reaching further forward than the upper body.
        /// </summary>
        private void Shell(float front, float winBottom, float winTop, float noseLength = 0f, float noseTop = 0f)
        {
            _ = winBottom;
            _ = winTop;
            const float roofCap = 0.1f;
            float upperBottom = _archTop;
            float bodyLen = front - Rear;
            float midZ = (front + Rear) * 0.5f;
            Box("Upper", new Vector3(_w, _h - roofCap - upperBottom, bodyLen), new Vector3(0, (upperBottom + _h - roofCap) * 0.5f, midZ), _body);
            Box("Roof", new Vector3(_w - 0.06f, roofCap, bodyLen - 0.06f), new Vector3(0, _h - roofCap * 0.5f, midZ - 0.03f), _roof);
            if (noseLength > 0f)
                Box("Nose", new Vector3(_w, noseTop - upperBottom, noseLength), new Vector3(0, (upperBottom + noseTop) * 0.5f, front + noseLength * 0.5f), _body);
            float lowerFront = front + noseLength;
            float arch = _r + 0.18f;
            // Lower body between and beyond the arches.
            Lower(lowerFront, _frontAxle + arch);
            Lower(_frontAxle - arch, _rearAxle + arch);
            Lower(_rearAxle - arch, Rear);
            foreach (float axle in new[] { _frontAxle, _rearAxle })
            {
                // Narrower than the track, so the tyres stand in the arch in front of it.
                Box("WheelWell", new Vector3(_m.Spec.Track - 0.4f, _archTop - _clear + 0.02f, 2f * arch), new Vector3(0, (_clear + _archTop) * 0.5f, axle), Interior);
                // A thin trim around the arch.
                Box("ArchTrim", new Vector3(_w + 0.03f, 0.06f, 2f * arch + 0.1f), new Vector3(0, _archTop + 0.02f, axle), Trim);
            }
        }

        private void Lower(float zFront, float zRear)
        {
            if (zFront - zRear < 0.05f) return;
            float len = zFront - zRear, mid = (zFront + zRear) * 0.5f;
            Box("Lower", new Vector3(_w, _archTop - _clear, len), new Vector3(0, (_clear + _archTop) * 0.5f, mid), _body);
            Box("Skirt", new Vector3(_w + 0.03f, 0.2f, len), new Vector3(0, _clear + 0.1f, mid), _skirt);
        }

        // The glass in front of the driver: the first windscreen made (the lower deck's on a double-decker).
        private bool _glassSet;
        private float _sideBottom;
        private float _glassZ, _glassBottom, _glassTop;

        private void DriverGlass(float z, float bottom, float top)
        {
            if (_glassSet) return;
            (_glassSet, _glassZ, _glassBottom, _glassTop) = (true, z, bottom, top);
        }

        private void Windscreen(float front, float bottom, float top, bool splitPillar)
        {
            DriverGlass(front, bottom, top);
            Box("Windscreen", new Vector3(_w - 0.22f, top - bottom, 0.04f), new Vector3(0, (top + bottom) * 0.5f, front + 0.015f), WindscreenGlass);
            if (splitPillar)
                Box("WindscreenPillar", new Vector3(0.08f, top - bottom, 0.06f), new Vector3(0, (top + bottom) * 0.5f, front + 0.03f), _body);
            // Wipers resting at the bottom of the glass.
            Box("Wiper", new Vector3(0.7f, 0.03f, 0.03f), new Vector3(0.35f, bottom + 0.06f, front + 0.045f), Trim);
            Box("Wiper", new Vector3(0.7f, 0.03f, 0.03f), new Vector3(-0.5f, bottom + 0.06f, front + 0.045f), Trim);
        }

        private void DestinationSign(float front, float bottom, float top, bool inset = false)
        {
            float w = _w * 0.78f;
            Box("DestinationSign", new Vector3(w, top - bottom, 0.05f), new Vector3(0, (top + bottom) * 0.5f, front + (inset ? 0.0f : 0.02f)), Trim);
            // Amber matrix dots spelling the route; a level puts its own route on it.
            var board = new DestinationBoard { Width = w - 0.12f, Height = (top - bottom) * 0.72f };
            var text = Part(_visual, DestinationBoard.TextName, Mesh.Custom(DestinationBoard.Build(DestinationBoard.DefaultText, board.Width, board.Height), "Destination default"),
                SignText, new Vector3(0, (top + bottom) * 0.5f, front + (inset ? 0.03f : 0.05f)));
            text.AddComponent(board);
            board.SetText(DestinationBoard.DefaultText);
        }

        /// <summary>Dark glass along both sides with body-coloured pillars; the door's stretch is left for the door.</summary>
        private void SideWindows(float zFront, float zRear, float bottom, float top, float pane, string name = "")
        {
            // The first row made is the one beside the driver (the lower deck's on a double-decker).
            if (_sideBottom == 0f) _sideBottom = bottom;
            float h = top - bottom, y = (top + bottom) * 0.5f;
            for (int s = -1; s <= 1; s += 2)
            {
                float x = s * (HalfW + 0.012f);
                Box(name + "SideGlass", new Vector3(0.03f, h, zFront - zRear), new Vector3(x, y, (zFront + zRear) * 0.5f), Glass);
                int panes = Math.Max(1, (int)MathF.Round((zFront - zRear) / pane));
                float step = (zFront - zRear) / panes;
                for (int i = 0; i <= panes; i++)
                {
                    float z = zRear + i * step;
                    Box(name + "Pillar", new Vector3(0.04f, h + 0.02f, 0.12f), new Vector3(s * (HalfW + 0.03f), y, z), _body);
                }
                // A sill and a rail frame the glass.
                Box(name + "Sill", new Vector3(0.05f, 0.05f, zFront - zRear + 0.1f), new Vector3(s * (HalfW + 0.03f), bottom - 0.01f, (zFront + zRear) * 0.5f), Trim);
            }
        }

        private void RearWindow(float bottom, float top) =>
            Box("RearWindow", new Vector3(_w - 0.5f, top - bottom, 0.04f), new Vector3(0, (top + bottom) * 0.5f, Rear - 0.015f), Glass);

        private void Stripes(float y1, float h1, Material m1, float y2, float h2, Material m2)
        {
            Stripe(y1, h1, m1);
            if (h2 > 0f) Stripe(y2, h2, m2);
        }

        /// <summary>A band along both sides; below the arch tops it stops at the wheel arches.</summary>
        private void Stripe(float y, float h, Material m)
        {
            float arch = _r + 0.18f;
            bool low = y - h * 0.5f < _archTop + 0.02f;
            for (int s = -1; s <= 1; s += 2)
            {
                float x = s * (HalfW + 0.02f);
                if (!low)
                {
                    Box("Stripe", new Vector3(0.03f, h, _l - 0.08f), new Vector3(x, y, 0), m);
                    continue;
                }
                StripePiece(x, y, h, m, Front - 0.04f, _frontAxle + arch);
                StripePiece(x, y, h, m, _frontAxle - arch, _rearAxle + arch);
                StripePiece(x, y, h, m, _rearAxle - arch, Rear + 0.04f);
            }
        }

        private void StripePiece(float x, float y, float h, Material m, float zFront, float zRear)
        {
            if (zFront - zRear < 0.05f) return;
            Box("Stripe", new Vector3(0.03f, h, zFront - zRear), new Vector3(x, y, (zFront + zRear) * 0.5f), m);
        }

        private void FrontFace(float front, float lampY)
        {
            Box("FrontBumper", new Vector3(_w + 0.04f, 0.34f, 0.18f), new Vector3(0, _clear + 0.12f, front + 0.08f), Trim);
            for (int s = -1; s <= 1; s += 2)
            {
                float x = s * (HalfW - 0.36f);
                Box("Headlight", new Vector3(0.46f, 0.18f, 0.05f), new Vector3(x, lampY, front + 0.025f), Headlight);
                Box("HeadlightRim", new Vector3(0.54f, 0.26f, 0.03f), new Vector3(x, lampY, front + 0.01f), Chrome);
                Lamp("Indicator", new Vector3(0.16f, 0.12f, 0.05f), new Vector3(s * (HalfW - 0.08f), lampY, front + 0.025f));
            }
        }

        private void RearFace()
        {
            Box("RearBumper", new Vector3(_w + 0.04f, 0.32f, 0.16f), new Vector3(0, _clear + 0.12f, Rear - 0.07f), Trim);
            Box("EngineGrille", new Vector3(_w - 0.8f, 0.45f, 0.03f), new Vector3(0, _clear + 0.6f, Rear - 0.015f), Trim);
            for (int s = -1; s <= 1; s += 2)
            {
                float x = s * (HalfW - 0.14f);
                Box("TailLight", new Vector3(0.2f, 0.7f, 0.05f), new Vector3(x, 1.1f, Rear - 0.02f), TailLight);
                Lamp("RearIndicator", new Vector3(0.2f, 0.16f, 0.05f), new Vector3(x, 0.62f, Rear - 0.02f));
            }
            Box("PlateRear", new Vector3(0.52f, 0.12f, 0.02f), new Vector3(0, _clear + 0.42f, Rear - 0.035f), Chrome);
        }

        /// <summary>Mirrors on arms at both front corners; city buses hang theirs forward like ears.</summary>
        private void Mirrors(float front, float y, bool hanging)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                if (hanging)
                {
                    Box("MirrorArm", new Vector3(0.05f, 0.05f, 0.45f), new Vector3(s * (HalfW + 0.02f), y + 0.35f, front + 0.2f), Trim);
                    Lamp("MirrorIndicator", new Vector3(0.07f, 0.05f, 0.16f), new Vector3(s * (HalfW + 0.02f), y + 0.39f, front + 0.2f));
                    // Out past the body's side, so the driver (and the chase view) sees past the flank in it.
                    Box("MirrorArm", new Vector3(0.26f, 0.05f, 0.05f), new Vector3(s * (HalfW + 0.14f), y + 0.35f, front + 0.42f), Trim);
                    Box("MirrorStem", new Vector3(0.05f, 0.35f, 0.05f), new Vector3(s * (HalfW + 0.26f), y + 0.18f, front + 0.42f), Trim);
                    Box("Mirror", new Vector3(0.3f, 0.52f, 0.07f), new Vector3(s * (HalfW + 0.28f), y - 0.08f, front + 0.42f), Trim);
                    // The glass faces the driver, framed by the housing.
                    LiveMirror(s, new Vector2(0.26f, 0.47f), new Vector3(s * (HalfW + 0.28f), y - 0.08f, front + 0.42f - 0.036f));
                }
                else
                {
                    Box("MirrorArm", new Vector3(0.4f, 0.05f, 0.05f), new Vector3(s * (HalfW + 0.2f), y, front - 0.1f), Chrome);
                    Lamp("MirrorIndicator", new Vector3(0.16f, 0.05f, 0.07f), new Vector3(s * (HalfW + 0.2f), y + 0.045f, front - 0.1f));
                    Box("Mirror", new Vector3(0.24f, 0.45f, 0.08f), new Vector3(s * (HalfW + 0.4f), y - 0.1f, front - 0.1f), Trim);
                    LiveMirror(s, new Vector2(0.2f, 0.4f), new Vector3(s * (HalfW + 0.4f), y - 0.1f, front - 0.1f - 0.041f));
                }
            }
        }

        /// <summary>
        /// A side mirror's glass facing back towards the driver, with the live view it shows: from the glass,
        /// back along the bus's flank and a little outwards. Where mirrors are not live it is a plain pane.
        /// </summary>
        private void LiveMirror(int side, Vector2 size, Vector3 pos)
        {
            var glassMat = new Material($"{_m.DisplayName} mirror {(side > 0 ? "left" : "right")}", MirrorGlass.Color) { Emissive = MirrorGlass.Emissive };
            var glass = Part(_visual, "MirrorGlass", Mesh.Custom(MirrorPane(size), "Mirror pane"), glassMat, pos);
            var eye = new SceneObject(_world, "MirrorView", _visual);
            // A hand's breadth behind the glass, so the mirror's own housing is not in the picture.
            eye.Transform.LocalPosition = pos + new Vector3(0f, 0f, -0.06f);
            eye.Transform.LocalRotation = BusCameraRig.LookRotation(new Vector3(side * 0.16f, -0.07f, -1f));
            var view = eye.AddComponent(new MirrorView
            {
                // As tall as the pane is, at about 15,000 pixels.
                Width = 96,
                Height = (int)MathF.Round(96 * size.Y / size.X / 8f) * 8,
                FieldOfView = 38f,
                Far = 110f,
                RefreshRate = 15f,
                Panes = [glass.GetComponent<MeshRenderer>()!],
            });
            glassMat.LiveView = view;
        }

        /// <summary>
        /// The front door on the right side (-X): a dark doorway with a step, and two glazed leaves on their own
        /// objects so they can swing or slide.
        /// </summary>
        private void Door(float centreZ, float width, float bottom, float top)
        {
            var m = _m;
            var door = new SceneObject(_world, FrontDoorName, _root);
            door.Transform.LocalPosition = new Vector3(-HalfW, 0f, centreZ);
            float h = top - bottom, y = (top + bottom) * 0.5f;
            Part(door, "Doorway", Mesh.Box(0.06f, h, width), Interior, new Vector3(-0.04f, y, 0));
            Part(door, "Step", Mesh.Box(0.3f, 0.06f, width), Chrome, new Vector3(0.1f, bottom + 0.03f, 0));
            Part(door, "DoorFrame", Mesh.Box(0.08f, 0.08f, width + 0.16f), _body, new Vector3(-0.05f, top + 0.04f, 0));
            float leaf = width * 0.5f;
            var front = Leaf(door, "FrontLeaf", new Vector3(-0.1f, 0f, leaf), -1f, leaf, bottom, top);
            var rear = Leaf(door, "RearLeaf", new Vector3(-0.1f, 0f, -leaf), 1f, leaf, bottom, top);
            var player = door.AddComponent<AnimationPlayer>();
            var bd = door.AddComponent(new BusDoor
            {
                Style = m.Door,
                FrontLeaf = front,
                RearLeaf = rear,
                OpenClip = m.DoorOpenClip,
                CloseClip = m.DoorCloseClip,
                SlideDistance = leaf * 0.95f,
            });
            bd.AddClips(player);
        }

        /// <summary>A leaf hinged at <paramref name="hinge"/>; it reaches along Z in direction <paramref name="along"/>.</summary>
        private SceneObject Leaf(SceneObject door, string name, Vector3 hinge, float along, float width, float bottom, float top)
        {
            var o = new SceneObject(_world, name, door);
            o.Transform.LocalPosition = hinge;
            float h = top - bottom, y = (top + bottom) * 0.5f, mid = along * width * 0.5f;
            Part(o, "LeafGlass", Mesh.Box(0.03f, h - 0.2f, width - 0.1f), Glass, new Vector3(0, y + 0.02f, mid));
            Part(o, "LeafFrameTop", Mesh.Box(0.05f, 0.08f, width), _skirt, new Vector3(0, top - 0.04f, mid));
            Part(o, "LeafFrameBottom", Mesh.Box(0.05f, 0.14f, width), _skirt, new Vector3(0, bottom + 0.07f, mid));
            Part(o, "LeafFrameEdge", Mesh.Box(0.05f, h, 0.06f), _skirt, new Vector3(0, y, along * (width - 0.03f)));
            Part(o, "LeafFrameHinge", Mesh.Box(0.05f, h, 0.05f), _skirt, new Vector3(0, y, along * 0.025f));
            Part(o, "LeafRail", Mesh.Box(0.04f, 0.04f, width - 0.16f), Chrome, new Vector3(-0.03f, y - 0.1f, mid));
            return o;
        }

        private (SceneObject[] Pivots, rotatetyre[] Tyres) BuildWheels()
        {
            var s = _m.Spec;
            var pivots = new SceneObject[4];
            var tyres = new rotatetyre[4];
            string[] names = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };
            float tyreWidth = 0.32f;
            for (int i = 0; i < 4; i++)
            {
                bool left = (i & 1) == 0, front = i < 2;
                var pivot = new SceneObject(_world, names[i], _root);
                pivot.Transform.LocalPosition = new Vector3(left ? s.Track * 0.5f : -s.Track * 0.5f, _r, front ? _frontAxle : _rearAxle);
                var tyre = new SceneObject(_world, "Tyre", pivot);
                // Local Z along the axle towards the bus's left, so rotatetyre's Z spin rolls the wheel.
                tyre.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.5f);
                var spin = tyre.AddComponent<rotatetyre>();
                var axle = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f);
                Part(tyre, "TyreMesh", Mesh.Cylinder(_r, tyreWidth, 20), Tyre, Vector3.Zero, axle);
                Part(tyre, "Rim", Mesh.Cylinder(_r * 0.64f, tyreWidth + 0.02f, 16), Chrome, Vector3.Zero, axle);
                Part(tyre, "HubCap", Mesh.Cylinder(_r * 0.22f, tyreWidth + 0.05f, 12), HubDark, Vector3.Zero, axle);
                // Spokes across the rim show the wheel turning.
                Part(tyre, "Spoke", Mesh.Box(_r * 1.2f, 0.09f, tyreWidth + 0.04f), HubDark, Vector3.Zero);
                Part(tyre, "Spoke", Mesh.Box(0.09f, _r * 1.2f, tyreWidth + 0.04f), HubDark, Vector3.Zero);
                pivots[i] = pivot;
                tyres[i] = spin;
            }
            return (pivots, tyres);
        }

        // Far enough behind the glass for a wheel and a dashboard in between.
        private float DriverZ() => _m.Body switch
        {
            BusBody.School => Front - 1.55f - 1.1f,
            BusBody.Coach => Front - 1.6f,
            _ => Front - 1.1f,
        };

        // ---- primitives -----------------------------------------------------------------------------------

        /// <summary>An indicator's lens, dark in the body; the driving rig lays its lit lamp over it.</summary>
        private void Lamp(string name, Vector3 size, Vector3 pos)
        {
            Box(name, size, pos, IndicatorLens);
            _indicatorLamps.Add((name, pos, size));
        }

        private SceneObject Box(string name, Vector3 size, Vector3 pos, Material mat) => Part(_visual, name, Mesh.Box(size), mat, pos);

        private SceneObject Part(SceneObject parent, string name, Mesh mesh, Material mat, Vector3 pos, Quaternion? rot = null)
        {
            var o = new SceneObject(_world, name, parent);
            o.Transform.LocalPosition = pos;
            if (rot is { } q) o.Transform.LocalRotation = q;
            o.AddComponent(new MeshRenderer { Mesh = mesh, Material = mat });
            return o;
        }
    }
}
