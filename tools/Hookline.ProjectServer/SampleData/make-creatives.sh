#!/bin/sh
# Makes the sample campaigns' creatives (icons, pictures, short videos) of the three promoted
# projects with ffmpeg: flat shapes, moving boxes and text, small enough to keep in the repository.
# Run from anywhere; writes into Creatives/ beside this script. Needs ffmpeg with libx264 and
# drawtext, and the DejaVu fonts (fonts-dejavu-core).
set -eu

here=$(cd "$(dirname "$0")" && pwd)
out="$here/Creatives"
font=${FONT:-/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf}
[ -f "$font" ] || { echo "font not found: $font (set FONT=...)" >&2; exit 1; }

ff() { ffmpeg -hide_banner -loglevel error -y "$@"; }

# still W H BACKGROUND FILTERS FILE: one picture from a colour and drawing filters.
still() {
    ff -f lavfi -i "color=c=$3:s=$1x$2:d=1" -vf "$4" -frames:v 1 -pix_fmt rgb24 -compression_level 9 "$5"
}

# clip SECONDS GRAPH FILE: a silent H.264 clip, 24 frames a second, from a filter graph whose
# sources are made with src (below) and whose last output is the picture.
clip() {
    ff -filter_complex "$2" -t "$1" -pix_fmt yuv420p -c:v libx264 -preset veryslow -crf 34 -tune animation -an -movflags +faststart "$3"
}

src() { # src COLOUR WxH SECONDS: a solid source for a clip's graph
    printf "color=c=%s:s=%s:r=24:d=%s" "$1" "$2" "$3"
}

# move X Y: overlays the next input on the current picture at a place that may change with time t.
move() {
    printf "overlay=x='%s':y='%s':eval=frame:shortest=1" "$1" "$2"
}

text() { # text SIZE COLOUR X Y TEXT
    printf "drawtext=fontfile=%s:fontsize=%s:fontcolor=%s:x=%s:y=%s:text='%s'" "$font" "$1" "$2" "$3" "$4" "$5"
}

mkdir -p "$out/2001" "$out/2002" "$out/2003"

# 2001 Crane Crew: a yellow tower crane lifting steel beams over the city at dusk.
d="$out/2001"
still 256 256 0xF28C28 "drawbox=x=0:y=200:w=256:h=56:c=0x3A2E39:t=fill,drawbox=x=60:y=40:w=18:h=170:c=0xFFD23F:t=fill,drawbox=x=60:y=40:w=150:h=14:c=0xFFD23F:t=fill,drawbox=x=180:y=54:w=4:h=70:c=0x222222:t=fill,drawbox=x=150:y=124:w=64:h=14:c=0x6B7280:t=fill,$(text 44 white '(w-text_w)/2' 208 CC)" "$d/icon.png"
still 960 540 0xF28C28 "drawbox=x=0:y=380:w=960:h=160:c=0x3A2E39:t=fill,drawbox=x=80:y=250:w=90:h=130:c=0x4B3F4E:t=fill,drawbox=x=200:y=200:w=70:h=180:c=0x4B3F4E:t=fill,drawbox=x=700:y=230:w=120:h=150:c=0x4B3F4E:t=fill,drawbox=x=420:y=60:w=30:h=330:c=0xFFD23F:t=fill,drawbox=x=420:y=60:w=420:h=24:c=0xFFD23F:t=fill,drawbox=x=760:y=84:w=6:h=120:c=0x222222:t=fill,drawbox=x=700:y=204:w=140:h=26:c=0x6B7280:t=fill,$(text 72 white '(w-text_w)/2' 430 'CRANE CREW')" "$d/interstitial1.png"
still 960 540 0x2B4C7E "drawbox=x=0:y=400:w=960:h=140:c=0x1B2A41:t=fill,drawbox=x=560:y=90:w=200:h=310:c=0x324A6D:t=fill,drawbox=x=580:y=110:w=160:h=24:c=0xFFD23F:t=fill,drawbox=x=580:y=150:w=160:h=24:c=0xFFD23F:t=fill,drawbox=x=580:y=190:w=160:h=24:c=0xFFD23F:t=fill,drawbox=x=150:y=120:w=26:h=290:c=0xFFD23F:t=fill,drawbox=x=150:y=120:w=470:h=20:c=0xFFD23F:t=fill,$(text 52 white '(w-text_w)/2' 444 'BUILD THE TALLEST TOWER')" "$d/interstitial2.png"
clip 4 "$(src 0xF28C28 480x270 4),drawbox=x=0:y=200:w=480:h=70:c=0x3A2E39:t=fill,drawbox=x=200:y=30:w=14:h=175:c=0xFFD23F:t=fill,drawbox=x=200:y=30:w=240:h=12:c=0xFFD23F:t=fill,$(text 34 white 20 222 'CRANE CREW')[bg];$(src 0x222222 3x150 4)[rope];$(src 0x6B7280 64x12 4)[beam];[bg][rope]$(move '330+40*sin(t)' '42-150+max(20,150-28*t)')[a];[a][beam]$(move '298+40*sin(t)' '42+max(20,150-28*t)')" "$d/video.mp4"
clip 6 "$(src 0x2B4C7E 640x360 6),drawbox=x=0:y=280:w=640:h=80:c=0x1B2A41:t=fill,drawbox=x=120:y=50:w=18:h=235:c=0xFFD23F:t=fill,drawbox=x=120:y=50:w=380:h=14:c=0xFFD23F:t=fill,$(text 40 white 20 300 'CRANE CREW')[bg];$(src 0x324A6D 150x300 6)[tower];$(src 0x222222 3x220 6)[rope];$(src 0x6B7280 100x14 6)[beam];[bg][tower]$(move 380 '280-min(200,32*t)')[a];[a][rope]$(move 455 '64-220+max(20,220-32*t)')[b];[b][beam]$(move 405 '64+max(20,220-32*t)')" "$d/interstitialvideo.mp4"

# 2002 Harbor Haul: containers on the docks, a forklift and a ship.
d="$out/2002"
still 256 256 0x1E6091 "drawbox=x=0:y=180:w=256:h=76:c=0x184E77:t=fill,drawbox=x=30:y=110:w=90:h=50:c=0xD62828:t=fill,drawbox=x=130:y=110:w=90:h=50:c=0xF77F00:t=fill,drawbox=x=80:y=60:w=90:h=50:c=0x52B788:t=fill,$(text 44 white '(w-text_w)/2' 196 HH)" "$d/icon.png"
still 960 540 0x1E6091 "drawbox=x=0:y=360:w=960:h=180:c=0x184E77:t=fill,drawbox=x=100:y=250:w=200:h=110:c=0xD62828:t=fill,drawbox=x=310:y=250:w=200:h=110:c=0xF77F00:t=fill,drawbox=x=200:y=140:w=200:h=110:c=0x52B788:t=fill,drawbox=x=620:y=300:w=260:h=60:c=0x2D3142:t=fill,drawbox=x=660:y=250:w=80:h=50:c=0xEEEEEE:t=fill,$(text 72 white '(w-text_w)/2' 420 'HARBOR HAUL')" "$d/interstitial1.png"
clip 4 "$(src 0x1E6091 480x270 4),drawbox=x=0:y=190:w=480:h=80:c=0x184E77:t=fill,$(text 34 white 20 215 'HARBOR HAUL')[bg];$(src 0xD62828 80x50 4)[red];$(src 0xF77F00 80x50 4)[orange];[bg][red]$(move 'mod(120*t,560)-80' 140)[a];[a][orange]$(move 'mod(120*t+280,560)-80' 140)" "$d/video.mp4"
clip 6 "$(src 0x1E6091 640x360 6),drawbox=x=0:y=260:w=640:h=100:c=0x184E77:t=fill,drawbox=x=470:y=200:w=170:h=60:c=0x2D3142:t=fill,$(text 40 white 20 300 'HARBOR HAUL')[bg];$(src 0xD62828 110x60 6)[red];$(src 0x52B788 110x60 6)[green];$(src 0xEEEEEE 60x40 6)[lift];[bg][red]$(move 'min(360,30+70*t)' 200)[a];[a][green]$(move 'min(360,30+70*t)' 'max(140,200-14*t)')[b];[b][lift]$(move 'min(310,-20+70*t)' 220)" "$d/interstitialvideo.mp4"

# 2003 Snowline Plows: a plow clearing a mountain pass.
d="$out/2003"
still 256 256 0xA9D6E5 "drawbox=x=0:y=170:w=256:h=86:c=0xFFFFFF:t=fill,drawbox=x=60:y=110:w=110:h=60:c=0xE76F51:t=fill,drawbox=x=170:y=130:w=30:h=50:c=0x264653:t=fill,$(text 44 0x264653 '(w-text_w)/2' 196 SP)" "$d/icon.png"
still 960 540 0xA9D6E5 "drawbox=x=0:y=340:w=960:h=200:c=0xFFFFFF:t=fill,drawbox=x=0:y=380:w=960:h=50:c=0x6C757D:t=fill,drawbox=x=360:y=270:w=220:h=110:c=0xE76F51:t=fill,drawbox=x=580:y=310:w=60:h=90:c=0x264653:t=fill,$(text 72 0x264653 '(w-text_w)/2' 450 'SNOWLINE PLOWS')" "$d/interstitial1.png"
clip 4 "$(src 0xA9D6E5 480x270 4),drawbox=x=0:y=180:w=480:h=90:c=0xFFFFFF:t=fill,$(text 34 0x264653 20 235 'SNOWLINE PLOWS')[bg];$(src 0x6C757D 480x30 4)[road];$(src 0xE76F51 90x50 4)[plow];$(src 0x264653 22x40 4)[blade];[bg][road]$(move '-480+60+110*t' 200)[a];[a][plow]$(move '-30+110*t' 150)[b];[b][blade]$(move '60+110*t' 170)" "$d/video.mp4"

du -ch "$out"/*/* | tail -n 1
