using System.Numerics;

namespace ZDGameplay;

public sealed partial class GhostManager
{
    /// <summary>A small value attached to one frame of a recording under a number of the game's choosing.</summary>
    public struct Metadata
    {
        public int key;
        public Vector3 vector3Value;
        public int integerValue;
        public float floatValue;

        public Metadata(int key, Vector3 value)
        {
            this.key = key;
            vector3Value = value;
            integerValue = 0;
            floatValue = 0f;
        }

        public Metadata(int key, int value)
        {
            this.key = key;
            vector3Value = Vector3.Zero;
            integerValue = value;
            floatValue = 0f;
        }

        public Metadata(int key, float value)
        {
            this.key = key;
            vector3Value = Vector3.Zero;
            integerValue = 0;
            floatValue = value;
        }
    }

    /// <summary>One sample: where the object was, how it was turned, and which events happened since the sample before.</summary>
    public struct Frame
    {
        public Vector3 position;
        public Quaternion rotation;

        /// <summary>Bit k set: event k (mod 32) happened since the previous frame.</summary>
        public int events;

        /// <summary>None until a record is attached.</summary>
        public List<Metadata>? metadata;

        public Frame(Vector3 position, Quaternion rotation, int events)
        {
            this.position = position;
            this.rotation = rotation;
            this.events = events;
            metadata = null;
        }
    }

    /// <summary>One recorded run.</summary>
    public sealed class GhostData
    {
        public string m_fileName = string.Empty;

        /// <summary>Seconds from start to finish.</summary>
        public float m_recordingTime;

        public float m_frameRate;

        public List<Frame> m_frames = new();
    }

    public enum CompareType
    {
        TIME = 0,
        FRAMES = 1,
        RANDOM = 2,
    }
}
