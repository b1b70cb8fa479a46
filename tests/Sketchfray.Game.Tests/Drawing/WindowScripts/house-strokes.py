import math
def rot(x,z,deg):
    t=math.radians(deg); c,s=math.cos(t),math.sin(t)
    return (x*c+z*s, -x*s+z*c)
def pot(i, water=False):
    if water: lx,lz=0.27,0.1
    else:
        lx=-0.27+(i%4)*0.18; lz=-0.1 if i<4 else 0.1
    x,z=rot(lx,lz,-25)
    return (0.75+x, 1.06, 0.1+z)
# paint order: Red0 Orange1 Yellow2 Green3 Blue4 Purple5 Black6
lines=[]
t=[0.0]
def at(dt, s):
    t[0]+=dt; lines.append(f"{t[0]:.3f} {s}")
def dip(p):
    at(0.1, "trigger 0")
    at(0.05, f"hand right {p[0]:.3f} {p[1]+0.15:.3f} {p[2]:.3f}")
    at(0.3, f"hand right {p[0]:.3f} {p[1]:.3f} {p[2]:.3f}")
    at(0.4, f"hand right {p[0]:.3f} {p[1]+0.25:.3f} {p[2]:.3f}")
    at(0.3, "hand right 0 1.4 0.3")
def stroke(points):
    points=[(p[0],p[1]+0.12,p[2]) for p in points]
    at(0.2, f"hand right {points[0][0]:.3f} {points[0][1]:.3f} {points[0][2]:.3f}")
    at(0.1, "trigger 1")
    for p in points[1:]:
        at(1/30, f"hand right {p[0]:.3f} {p[1]:.3f} {p[2]:.3f}")
    at(0.1, "trigger 0")
def seg(a,b,n=12):
    return [(a[0]+(b[0]-a[0])*k/n, a[1]+(b[1]-a[1])*k/n, a[2]+(b[2]-a[2])*k/n) for k in range(n+1)]
import sys
start=float(sys.argv[1]); out=sys.argv[2]
t[0]=start
Z=0.45
# house body (red)
dip(pot(0))
body=[(-0.22,1.05,Z),(0.22,1.05,Z),(0.22,1.38,Z),(-0.22,1.38,Z),(-0.22,1.05,Z)]
pts=[]
for a,b in zip(body,body[1:]): pts+=seg(a,b)[:-1]
pts.append(body[-1]); stroke(pts)
# roof (blue), after water
dip(pot(0,water=True)); dip(pot(4))
roof=[(-0.27,1.38,Z),(0.0,1.62,Z),(0.27,1.38,Z)]
pts=[]
for a,b in zip(roof,roof[1:]): pts+=seg(a,b)[:-1]
pts.append(roof[-1]); stroke(pts)
# door (orange)
dip(pot(0,water=True)); dip(pot(1))
door=[(-0.05,1.05,Z),(-0.05,1.2,Z),(0.05,1.2,Z),(0.05,1.05,Z)]
pts=[]
for a,b in zip(door,door[1:]): pts+=seg(a,b,6)[:-1]
pts.append(door[-1]); stroke(pts)
# grass (green)
dip(pot(0,water=True)); dip(pot(3))
stroke(seg((-0.4,1.0,Z),(0.4,1.0,Z),20))
# sun (yellow)
dip(pot(0,water=True)); dip(pot(2))
c=(0.38,1.62,Z); r=0.08
stroke([(c[0]+r*math.cos(a/16*2*math.pi), c[1]+r*math.sin(a/16*2*math.pi), Z) for a in range(17)])
at(0.2, "hand right 0.15 1.25 0.2")
open(out,'w').write("\n".join(lines)+"\n")
print(t[0])
