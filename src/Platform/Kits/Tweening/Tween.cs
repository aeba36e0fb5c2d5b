namespace TransportOps.Platform;

// Interface placeholder: the kits work fills this in with the full tweening API.
public enum Ease { Linear, OutExpo, InOutQuad, InOutSine }
