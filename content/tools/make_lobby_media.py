#!/usr/bin/env python3
"""Makes the hall's sounds and start clip: Bundles/Audio/lobby.ogg (an 8 s loop), Bundles/Audio/click.wav
and Phone/video.mp4 (a 3 s branded title). Needs ffmpeg; run from anywhere."""
import math
import pathlib
import struct
import subprocess
import tempfile
import wave

HALL = pathlib.Path(__file__).resolve().parent.parent / "hall"
FONT = HALL.parent.parent / "src" / "GameHall.App" / "BuiltIn" / "Fonts" / "WenQuanYiMicroHei.ttf"
SR = 22050


def write_wav(path, samples):
    with wave.open(str(path), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(SR)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s)) * 32000)) for s in samples))


def freq(midi):
    return 440 * 2 ** ((midi - 69) / 12)


def lobby_loop():
    """A soft pad (C, Am, F, G) under an eighth-note arpeggio, 120 bpm, 8 s."""
    chords = [[48, 55, 64], [45, 52, 60], [41, 48, 57], [43, 50, 59]]
    arpeggio = [60, 64, 67, 72, 57, 60, 64, 69, 53, 57, 60, 65, 55, 59, 62, 67]
    out = []
    for i in range(SR * 8):
        t = i / SR
        bar = int(t / 2) % 4
        local = (t * 4) % 1
        s = sum(0.07 * math.sin(2 * math.pi * freq(m) * t) for m in chords[bar])
        m = arpeggio[bar * 4 + int(t * 4) % 4] + 12
        env = math.exp(-5 * local) * min(1, local * 40)
        s += 0.22 * env * (math.sin(2 * math.pi * freq(m) * t) + 0.3 * math.sin(4 * math.pi * freq(m) * t))
        out.append(s * min(1, t * 20, (8 - t) * 20))
    return out


def click():
    return [0.6 * math.sin(2 * math.pi * (2400 - 12000 * t) * t) * math.exp(-70 * t) for t in (i / SR for i in range(int(SR * 0.06)))]


def main():
    audio = HALL / "Bundles" / "Audio"
    audio.mkdir(parents=True, exist_ok=True)
    with tempfile.TemporaryDirectory() as tmp:
        src = pathlib.Path(tmp) / "lobby.wav"
        write_wav(src, lobby_loop())
        subprocess.run(["ffmpeg", "-hide_banner", "-loglevel", "error", "-y", "-i", str(src), "-ac", "1", "-c:a", "libvorbis", "-q:a", "0", str(audio / "lobby.ogg")], check=True)
    write_wav(audio / "click.wav", click())
    f = str(FONT)
    text = (
        "drawbox=x='-200+t*330':y=0:w=90:h=360:color=0x6a3fd0@0.25:t=fill,"
        "drawbox=x=0:y=250:w=640:h=3:color=0xf5c542@0.8:t=fill,"
        f"drawtext=fontfile={f}:text='GAME HALL':fontcolor=0xffd54a:fontsize=56:x=(w-text_w)/2:y=120-text_h/2:alpha='min(1\\,t*1.5)':shadowcolor=0x000000@0.6:shadowx=3:shadowy=3,"
        f"drawtext=fontfile={f}:text='游戏大厅 · Lobby':fontcolor=0xf3e6ff:fontsize=24:x=(w-text_w)/2:y=200:alpha='max(0\\,min(1\\,(t-0.8)*2))',"
        f"drawtext=fontfile={f}:text='a GameHall demo':fontcolor=0xbfaee8:fontsize=16:x=(w-text_w)/2:y=290:alpha='max(0\\,min(1\\,(t-1.5)*2))',"
        "fade=t=out:st=2.5:d=0.5"
    )
    subprocess.run(["ffmpeg", "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "color=c=0x1a0b3d:s=640x360:r=15:d=3", "-vf", text,
                    "-c:v", "libx264", "-preset", "veryslow", "-crf", "32", "-pix_fmt", "yuv420p", "-movflags", "+faststart", str(HALL / "Phone" / "video.mp4")], check=True)
    print("ok")


if __name__ == "__main__":
    main()
