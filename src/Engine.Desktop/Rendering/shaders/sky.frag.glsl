#version 330
// The sky per pixel: air from horizon to zenith, the glow round the sun, stars, the moon lit
// from the sun's side with its halo, the sun's disc, a cloud layer, and below the horizon the
// fog colour the far terrain fades into. texture0 is a tiling cloud noise.
in vec3 vDir;
uniform sampler2D texture0;
uniform vec3 zenithColor;
uniform vec3 horizonColor;
uniform vec3 fogColor;
uniform vec3 glowColor;
uniform vec2 air;          // glow directionality, fogginess
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec2 sunShape;     // radius (radians), contrast
uniform vec3 moonDir;
uniform vec3 moonColor;
uniform vec3 haloColor;
uniform vec3 moonShape;    // radius (radians), contrast, halo reach (radians)
uniform vec2 stars;        // brightness, size
uniform vec3 starX;        // rows of the turn from world directions into the star frame
uniform vec3 starY;
uniform vec3 starZ;
uniform vec3 cloudColor;
uniform vec4 cloudShape;   // opacity, coverage, sharpness, size
uniform vec3 cloudLight;   // coloring, attenuation, scattering
uniform vec2 cloudOffset;
out vec4 finalColor;

float hash13(vec3 p)
{
    p = fract(p * 0.1031);
    p += dot(p, p.zyx + 31.32);
    return fract((p.x + p.y) * p.z);
}

vec3 hash33(vec3 p)
{
    p = fract(p * vec3(0.1031, 0.1030, 0.0973));
    p += dot(p, p.yxz + 33.33);
    return fract((p.xxy + p.yxx) * p.zyx);
}

void main()
{
    vec3 d = normalize(vDir);
    float up = max(d.y, 0.0);
    // eased in at the horizon, so the air meets the fog below it without a seam
    vec3 sky = mix(horizonColor, zenithColor, sqrt(up) * smoothstep(0.0, 0.25, up));

    // forward scattering round the sun, strongest along the horizon
    float g = air.x;
    float c = dot(d, sunDir);
    float base = max(1.0 + g * g - 2.0 * g * c, 1e-4);
    float phase = (1.0 - g * g) / (base * sqrt(base));
    sky += glowColor * min(phase * 0.06, 1.5) * (1.0 - 0.6 * up);

    // stars: one at most in each cell of a grid over the star frame's sphere
    if (stars.x > 0.0 && d.y > 0.0)
    {
        vec3 s = vec3(dot(starX, d), dot(starY, d), dot(starZ, d));
        vec3 cell = floor(s * 90.0);
        float here = hash13(cell);
        if (here > 0.972)
        {
            vec3 centre = normalize((cell + 0.3 + 0.4 * hash33(cell)) / 90.0);
            float size = stars.y * 0.0016 * (0.6 + 0.9 * hash13(cell + 7.0));
            float k = max(1.0 - dot(s, centre), 0.0) * 2.0;
            float star = exp(-k / (size * size)) * (0.35 + 0.65 * fract(here * 37.0));
            sky += vec3(star * stars.x) * smoothstep(0.0, 0.08, d.y);
        }
    }

    // the moon: a lit ball, the side facing the sun bright; small angles from 1 - cos, no acos per pixel
    float mc = dot(d, moonDir);
    float mAngle = sqrt(max(2.0 * (1.0 - mc), 0.0));
    float mr = max(moonShape.x, 1e-4);
    if (mAngle < mr * 1.05)
    {
        vec3 right = normalize(cross(moonDir, vec3(0.0, 1.0, 0.0)) + vec3(1e-5, 0.0, 0.0));
        vec3 upv = cross(right, moonDir);
        vec3 off = d - moonDir * mc;
        vec2 q = vec2(dot(off, right), dot(off, upv)) / sin(mr);
        float r2 = dot(q, q);
        if (r2 < 1.0)
        {
            vec3 n = right * q.x + upv * q.y - moonDir * sqrt(1.0 - r2);
            float lit = pow(max(dot(n, sunDir), 0.0), max(moonShape.y, 0.05) * 0.6);
            float edge = smoothstep(1.0, 0.85, r2);
            // in a dark sky the unlit side hides the stars behind it
            float dark = 1.0 - smoothstep(0.1, 0.3, dot(sky, vec3(0.333)));
            sky = mix(sky, zenithColor * 0.8 + moonColor * 0.02, edge * dark);
            // darker seas on the face; a brightness of 2 is the full moon at about white
            float seas = texture(texture0, q * 0.3 + vec2(0.5)).r;
            sky += moonColor * lit * edge * mix(0.34, 0.56, seas);
        }
    }
    sky += haloColor * exp(-max(mAngle - mr, 0.0) / max(moonShape.z, 1e-4));

    // the sun's disc, darker towards its rim
    float sAngle = sqrt(max(2.0 * (1.0 - c), 0.0));
    float sr = max(sunShape.x, 1e-4);
    if (sAngle < sr * 1.1)
    {
        float disc = 1.0 - smoothstep(sr * 0.8, sr * 1.1, sAngle);
        float rim = pow(max(1.0 - (sAngle / sr) * (sAngle / sr), 0.0), 0.25 * sunShape.y);
        sky += sunColor * disc * mix(1.0, rim, 0.5) * smoothstep(-0.01, 0.01, d.y);
    }

    // clouds on a layer overhead, thinning towards the horizon
    if (cloudShape.x > 0.0 && d.y > 0.0)
    {
        vec2 uv = d.xz / (d.y + 0.08) * (0.22 / cloudShape.w) + cloudOffset;
        float n = texture(texture0, uv).r;
        float width = mix(0.22, 0.02, cloudShape.z);
        float threshold = 1.0 - cloudShape.y;
        float a = smoothstep(threshold - width, threshold + width, n) * cloudShape.x * smoothstep(0.0, 0.12, d.y);
        float thick = clamp((n - threshold) / max(1.0 - threshold, 0.05), 0.0, 1.0);
        vec3 cloud = cloudColor * mix(1.0, 1.0 - 0.5 * thick, cloudLight.x);
        float toSun = max(c, 0.0);
        toSun *= toSun;
        toSun *= toSun;
        cloud += glowColor * cloudLight.z * toSun * toSun * (1.0 - thick) * 0.6;
        sky *= 1.0 - cloudLight.y * a * 0.5;
        sky = mix(sky, cloud, a);
    }

    sky = mix(sky, fogColor, air.y * (1.0 - 0.5 * up));
    finalColor = vec4(mix(sky, fogColor, smoothstep(0.0, 0.06, -d.y)), 1.0);
}
